using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>The camera's current view: its neighbours, the arrows that lead to them, and the arrow taps.</summary>
public sealed class CameraController : GameScript
{
    public GameObject? LeftArrow;
    public GameObject? RightArrow;
    public GameObject? DownArrow;
    /// <summary>The anchor of the view every start of the scene begins on.</summary>
    public GameObject? StartPosition;
    /// <summary>The current view's left neighbour, or null; written by the anchors' Set (a scene value is replaced at scene start).</summary>
    public GameObject? Left;
    /// <summary>The current view's right neighbour, or null; written by the anchors' Set.</summary>
    public GameObject? Right;
    /// <summary>The current view's down neighbour, or null; written by the anchors' Set.</summary>
    public GameObject? Down;
    private SEManager? seManager;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        Unset((LeftArrow, nameof(LeftArrow)), (RightArrow, nameof(RightArrow)), (DownArrow, nameof(DownArrow)), (StartPosition, nameof(StartPosition)))
            .Concat(MustBeAnchor(StartPosition, nameof(StartPosition)));

    public override void Start()
    {
        seManager = LookUp<SEManager>(ServiceNames.SEManager, nameof(seManager));
        GoTo(StartPosition, nameof(StartPosition));
    }

    // Every frame, so any other switch of an arrow is overridden; SetActive to the same value is free.
    public override void Update()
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
