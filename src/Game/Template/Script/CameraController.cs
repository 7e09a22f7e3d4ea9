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
    // Written by the anchors' Set; whatever the scene puts here is replaced at scene start.
    public GameObject? Left;
    public GameObject? Right;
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

    public void LeftTap()
    {
        if (GoTo(Left, nameof(Left))) seManager?.MovePlay();
    }

    public void RightTap()
    {
        if (GoTo(Right, nameof(Right))) seManager?.MovePlay();
    }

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
