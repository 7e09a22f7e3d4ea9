using System.Numerics;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>A view anchor: where the camera looks for one view, and that view's neighbours.</summary>
public sealed class StageSet : GameScript
{
    /// <summary>How far below the anchor the camera stands, in world units.</summary>
    public const float CameraDrop = 0.8f;

    /// <summary>The camera's fixed depth.</summary>
    public const float CameraDepth = -10f;

    /// <summary>The camera's object, carrying the CameraController this anchor's Set writes.</summary>
    [Required] public GameObject? Camera;
    /// <summary>The anchor TapMove and PuzzleMove go to.</summary>
    public GameObject? Tap;
    /// <summary>This view's left neighbour anchor; empty for no left arrow.</summary>
    public GameObject? Left;
    /// <summary>This view's right neighbour anchor; empty for no right arrow.</summary>
    public GameObject? Right;
    /// <summary>This view's down neighbour anchor; empty for no down arrow.</summary>
    public GameObject? Down;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;

    public override IEnumerable<(string Field, string Problem)> Validate() =>
        Carries<CameraController>(Camera, nameof(Camera))
            .Concat(MustBeAnchor(Tap, nameof(Tap)))
            .Concat(MustBeAnchor(Left, nameof(Left)))
            .Concat(MustBeAnchor(Right, nameof(Right)))
            .Concat(MustBeAnchor(Down, nameof(Down)));

    /// <summary>Makes this view's neighbours the camera's current ones; an empty direction clears the camera's. Does not move the camera.</summary>
    public void Set()
    {
        if (!Require(Camera, nameof(Camera))) return;
        var controller = Camera!.GetScript<CameraController>();
        if (controller == null)
        {
            Fault(nameof(Camera), $"object '{Camera.Path}' has no CameraController script");
            return;
        }
        controller.Left = Left;
        controller.Right = Right;
        controller.Down = Down;
    }

    /// <summary>Goes to this anchor's own view, without a sound.</summary>
    public void Move()
    {
        if (Require(Camera, nameof(Camera))) GoTo(Camera!, gameObject);
    }

    /// <summary>Move sound, then goes to Tap.</summary>
    public void TapMove()
    {
        if (!CanMoveToTap()) return;
        seManager?.MovePlay();
        GoTo(Camera!, Tap);
    }

    /// <summary>Goes to Tap, without a sound.</summary>
    public void PuzzleMove()
    {
        if (CanMoveToTap()) GoTo(Camera!, Tap);
    }

    // A faulty scene gets an ERROR line and no half-done move (no sound without a move).
    private bool CanMoveToTap()
    {
        if (!Require(Camera, nameof(Camera))) return false;
        if (Tap == null) { Fault(nameof(Tap), "is not set: there is no view to move to"); return false; }
        if (Tap.GetScript<StageSet>() == null) { Fault(nameof(Tap), $"object '{Tap.Path}' has no StageSet script"); return false; }
        return true;
    }

    /// <summary>
    /// Puts the camera at (x, y − 0.8, −10) of the anchor, then runs the anchor's Set.
    /// Returns what is wrong when the anchor is empty or not an anchor (nothing moves then).
    /// </summary>
    internal static string? GoTo(GameObject camera, GameObject? anchor)
    {
        if (anchor == null) return "is not set: there is no view to move to";
        var stage = anchor.GetScript<StageSet>();
        if (stage == null) return $"object '{anchor.Path}' has no StageSet script";
        var at = anchor.Position;
        camera.Position = new Vector3(at.X, at.Y - CameraDrop, CameraDepth);
        stage.Set();
        return null;
    }
}
