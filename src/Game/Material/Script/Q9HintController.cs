using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>Plays its own animation each time it is switched on, with the controls covered until it ends.</summary>
public sealed class Q9HintController : GameScript
{
    [Required] public GameObject? UI;
    [Required] public GameObject? Panel;
    [Required] public GameObject? OpenImage;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        if (gameObject.Animator == null) yield return ("", "needs an animator on its object");
        else if (!gameObject.Animator.Clips.ContainsKey("Play")) yield return ("", "its animator needs a clip named 'Play'");
    }

    public override void OnEnable()
    {
        CoverControls(UI, Panel);
        if (gameObject.Animator is { } animator) animator.SetTrigger("Play");
        else Services.Log.Error($"Q9HintController on '{gameObject.Path}': the object has no animator to play");
    }

    // Bound to the event at the end of the animation, which reaches it through the manifest.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "called by name from the animation's end event")]
    private void EndAnimation()
    {
        UncoverControls(UI, Panel);
        Switch(OpenImage, true, nameof(OpenImage));
        gameObject.SetActive(false);
    }
}
