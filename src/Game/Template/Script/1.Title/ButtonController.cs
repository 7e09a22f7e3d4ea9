using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// The title's start and continue buttons. A saved game exists exactly when the progress file
/// does: then the continue button shows (and pulses), and a new game asks first.
/// </summary>
public sealed class ButtonController : GameScript
{
    public const string PlayTrigger = "Play";

    [Required] public GameObject? Continue;
    [Required] public GameObject? FadeInOut;
    [Required] public GameObject? Coution;
    [Service(ServiceNames.Adverts)] private Adverts? adverts;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        PlaysClip(Continue, nameof(Continue), PlayTrigger)
            .Concat(PlaysClip(FadeInOut, nameof(FadeInOut), SceneNames.GameScene))
            .Concat(Carries<TitleCoution>(Coution, nameof(Coution)));

    public override void Start()
    {
        if (!SavedGameExists()) return;
        if (!Require(Continue, nameof(Continue))) return;
        Continue!.SetActive(true);
        FadeTrigger.Send(this, Continue, nameof(Continue), PlayTrigger);
    }

    /// <summary>Over a saved game, the caution first; otherwise straight into the room, with no ad. Nothing once the title is fading out.</summary>
    public void StartPush()
    {
        if (FadeTrigger.Leaving(FadeInOut)) return;
        if (SavedGameExists()) Switch(Coution, true, nameof(Coution));
        else FadeTrigger.Send(this, FadeInOut, nameof(FadeInOut), SceneNames.GameScene);
    }

    public void ContinuePush()
    {
        if (FadeTrigger.Leaving(FadeInOut)) return;
        FadeTrigger.Send(this, FadeInOut, nameof(FadeInOut), SceneNames.GameScene);
        adverts?.InterStitial();
    }

    private bool SavedGameExists() => Services.Store.FileExists(SaveKeys.ProgressFile);
}
