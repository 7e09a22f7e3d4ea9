using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>The way out of the room: starts the fade to the clear screen.</summary>
public sealed class Gole : GameScript
{
    public GameObject? FadeOut;

    public override IEnumerable<(string Field, string Problem)> Validate() => Unset((FadeOut, nameof(FadeOut)));

    public void Clear() => FadeTrigger.Send(this, FadeOut, nameof(FadeOut), "Clear");
}
