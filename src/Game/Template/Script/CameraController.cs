using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>The camera's current view: its neighbours, the arrows that lead to them, and the arrow taps.</summary>
// The views the arrows lead to: set from the view anchor at every move.
[RestartForgets(nameof(Left), nameof(Right), nameof(Down))]
public sealed class CameraController : GameScript
{
    [Required] public GameObject? LeftArrow;
    [Required] public GameObject? RightArrow;
    [Required] public GameObject? DownArrow;
    /// <summary>The anchor of the view every start of the scene begins on.</summary>
    [Required] public GameObject? StartPosition;
    /// <summary>The current view's left neighbour, or null; written by the anchors' Set (a scene value is replaced at scene start).</summary>
    public GameObject? Left;
    /// <summary>The current view's right neighbour, or null; written by the anchors' Set.</summary>
    public GameObject? Right;
    /// <summary>The current view's down neighbour, or null; written by the anchors' Set.</summary>
    public GameObject? Down;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        MustBeAnchor(StartPosition, nameof(StartPosition));

    /// <summary>Every start of the scene begins on StartPosition's view, its arrows shown at once.</summary>
    public override void Start()
    {
        GoTo(StartPosition, nameof(StartPosition));
        ShowArrows();
    }

    // Every frame, so any other switch of an arrow is overridden; SetActive to the same value is free.
    public override void Update() => ShowArrows();

    // Also at scene start: an arrow the scene file leaves on must not take a tap or key in the
    // first frame, whose input comes before its Update (pressed there, it led nowhere).
    private void ShowArrows()
    {
        LeftArrow?.SetActive(Left != null);
        RightArrow?.SetActive(Right != null);
        DownArrow?.SetActive(Down != null);
    }

    /// <summary>Goes to the left neighbour, then the move sound.</summary>
    public void LeftTap()
    {
        if (GoTo(Left, nameof(Left))) seManager?.MovePlay();
    }

    /// <summary>Goes to the right neighbour, then the move sound.</summary>
    public void RightTap()
    {
        if (GoTo(Right, nameof(Right))) seManager?.MovePlay();
    }

    /// <summary>Goes to the down neighbour, then the move sound.</summary>
    public void DownTap()
    {
        if (GoTo(Down, nameof(Down))) seManager?.MovePlay();
    }

    private bool GoTo(GameObject? anchor, string field)
    {
        if (StageSet.GoTo(gameObject, anchor) is not { } problem) return true;
        Fault(field, problem);
        return false;
    }
}
