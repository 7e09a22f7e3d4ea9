using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>The title's "How to play" card: a tap fades into the room.</summary>
public sealed class Introduction : GameScript
{
    [Required] public GameObject? FadeOut;

    public override IEnumerable<(string Field, string Problem)> Validate() => PlaysClip(FadeOut, nameof(FadeOut), SceneNames.GameScene);

    public void Tap()
    {
        if (FadeTrigger.Leaving(FadeOut)) return;
        FadeTrigger.Send(this, FadeOut, nameof(FadeOut), SceneNames.GameScene);
    }
}
