using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>The clear screen's two buttons: back to the title, and the other game's store page.</summary>
public sealed class ClearButton : GameScript
{
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Required] public GameObject? FadeOut;

    public void ToTitle()
    {
        seManager?.PiPlay();
        FadeTrigger.Send(this, FadeOut, nameof(FadeOut), SceneNames.Title);
    }

    public void OtherGameOpen()
    {
        seManager?.PiPlay();
        OpenLink(seManager, Services.Settings.OtherGameUrl);
    }
}
