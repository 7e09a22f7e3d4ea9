using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.StepScripts;

/// <summary>
/// The keyboard's way to a tap: the Tab or Shift+Tab presses (whichever way round is shorter)
/// that put the focus on what a tap at the object's centre reaches; Enter then taps it.
/// </summary>
public sealed class KeyOnlyPlanner
{
    private readonly List<GameObject> _order = new();

    /// <summary>What a tap at the centre reaches; a StepFailedException when it reaches nothing.</summary>
    public static GameObject Target(Scene scene, in ScreenGeometry geometry, System.Numerics.Vector2 centre, string path) =>
        TapRouter.HitTest(scene, geometry, centre) ?? throw new StepFailedException($"a tap on '{path}' reaches nothing, so the keyboard cannot play it");

    /// <summary>
    /// The next focus key towards target, or null once the ring shows on it. Asked anew after
    /// every press (each runs a frame, which may change the scene); presses counts those made,
    /// so a target the focus never reaches fails instead of going round for ever.
    /// </summary>
    public string? NextKey(Scene scene, in ScreenGeometry geometry, KeyboardFocus focus, GameObject target, string path, int presses)
    {
        if (focus.Visible && focus.Current == target) return null;
        KeyboardFocus.Order(scene, geometry, _order);
        int to = _order.IndexOf(target);
        if (to < 0 || presses > 2 * _order.Count + 2)
            throw new StepFailedException($"'{target.Path}' (what a tap on '{path}' reaches) cannot take the keyboard focus: it is not a tappable button with bindings");
        int from = focus.Visible && focus.Current != null ? _order.IndexOf(focus.Current) : -1;
        int n = _order.Count;
        int forward = from < 0 ? to + 1 : (to - from + n) % n;
        int backward = from < 0 ? n - to : (from - to + n) % n;
        return forward <= backward ? KeyboardFocus.Next : KeyboardFocus.Previous;
    }
}
