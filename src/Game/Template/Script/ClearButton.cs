using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>The clear screen's two buttons: back to the title, and the other game's store page.</summary>
public sealed class ClearButton : GameScript
{
    public SEManager? seManager;
    public GameObject? FadeOut;

    public override IEnumerable<(string Field, string Problem)> Validate() => Unset((FadeOut, nameof(FadeOut)));

    public override void Start() => seManager = LookUp<SEManager>(ServiceNames.SEManager, nameof(seManager));

    public void ToTitle()
    {
        seManager?.PiPlay();
        FadeTrigger.Send(this, FadeOut, nameof(FadeOut), "Title");
    }

    public void OtherGameOpen()
    {
        seManager?.PiPlay();
        Services.Links.Open(Services.Settings.OtherGameUrl);
    }
}
