using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The caution before a new game over a saved one: OK deletes the progress file and starts
/// afresh; Close hides the dialog. The settings file is never touched.
/// </summary>
public sealed class TitleCoution : GameScript
{
    public const string CannotDeleteText = "Your saved progress could not be deleted, so a new game cannot start. Check that the save folder can be written to.";

    [Required] public GameObject? FadeInOut;
    /// <summary>The dialog's text; it says so here when the saved progress cannot be deleted.</summary>
    public GameObject? Message;
    [Service(ServiceNames.Adverts)] private Adverts? adverts;
    private string? _question;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in PlaysClip(FadeInOut, nameof(FadeInOut), SceneNames.GameScene)) yield return p;
        if (Message != null && Message.Label == null) yield return (nameof(Message), $"object '{Message.Path}' has no label");
    }

    public override void Start() => _question = Message?.Label?.Text;

    /// <summary>Deletes the progress, shows the interstitial and fades into the room; nothing once the title is fading out (a second OK showed a second ad).</summary>
    public void OK()
    {
        if (FadeTrigger.Leaving(FadeInOut)) return;
        Services.Store.DeleteFile(SaveKeys.ProgressFile);
        // A save that is still there would come back in the room: no new game over it.
        if (Services.Store.FileExists(SaveKeys.ProgressFile))
        {
            Services.Log.Error($"{nameof(TitleCoution)} on '{gameObject.Path}': the saved progress '{SaveKeys.ProgressFile}' could not be deleted; the new game does not start");
            if (Message?.Label is { } label) label.Text = CannotDeleteText;
            return;
        }
        adverts?.InterStitial();
        FadeTrigger.Send(this, FadeInOut, nameof(FadeInOut), SceneNames.GameScene);
    }

    public void Close()
    {
        // Under the fade out the dialog stays: closing it would uncover Continue for a second start.
        if (FadeTrigger.Leaving(FadeInOut)) return;
        if (_question != null && Message?.Label is { } label) label.Text = _question;
        gameObject.SetActive(false);
    }
}
