using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>The way out of the room: starts the fade to the clear screen.</summary>
public sealed class Gole : GameScript
{
    [Required] public GameObject? FadeOut;

    public void Clear() => FadeTrigger.Send(this, FadeOut, nameof(FadeOut), SceneNames.Clear);
}
