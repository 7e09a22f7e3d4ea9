using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>A tap that fades back to the title (the clear screen's picture).</summary>
public sealed class ToTitle : GameScript
{
    [Required] public GameObject? FadeOut;

    public override IEnumerable<(string Field, string Problem)> Validate() => PlaysClip(FadeOut, nameof(FadeOut), SceneNames.Title);

    public void Tap() => FadeTrigger.Send(this, FadeOut, nameof(FadeOut), SceneNames.Title);
}
