using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Input;

/// <summary>
/// The keyboard's focus: Tab and Shift+Tab move it over what is shown and tappable, Enter or
/// Space taps it. The order is the drawing order read from the top (the canvas before the
/// world, later siblings before earlier ones), and only objects a tap at their centre would
/// reach through the tap routing take part, so a covered or hidden object is never focused.
/// A mouse tap hides the ring until the next Tab; the focus itself is remembered.
/// </summary>
public sealed class KeyboardFocus
{
    /// <summary>The focus keys, by the names the hosts and headless scripts use.</summary>
    public const string Next = "Tab", Previous = "Shift+Tab", Enter = "Enter", Space = "Space";

    /// <summary>The focused object, or null.</summary>
    public GameObject? Current { get; private set; }

    /// <summary>True while the ring is to be shown: after a Tab, until a mouse tap.</summary>
    public bool Visible { get; private set; }

    public static bool IsFocusKey(string key) => key is Next or Previous or Enter or Space;

    /// <summary>
    /// Handles a focus key; returns the object an Enter or Space tapped (null for Tab, or when
    /// nothing is focused). Keys other than the focus keys do nothing here.
    /// </summary>
    public GameObject? HandleKey(Scene scene, in ScreenGeometry geometry, string key)
    {
        switch (key)
        {
            case Next: Move(scene, geometry, forward: true); return null;
            case Previous: Move(scene, geometry, forward: false); return null;
            case Enter or Space:
                // A hidden ring taps nothing: the player cannot see what it would tap.
                if (!Visible || Current == null || !Reachable(scene, geometry, Current)) return null;
                return TapRouter.Tap(scene, geometry, TapRouter.CentreOf(Current, geometry)!.Value);
            default: return null;
        }
    }

    /// <summary>A mouse tap: the ring hides until the next Tab.</summary>
    public void PointerTapped() => Visible = false;

    /// <summary>A new scene: the focused object is gone; a shown ring moves to the new scene's top object.</summary>
    public void SceneChanged() => Current = null;

    /// <summary>
    /// Keeps the focus sensible after a frame: an object that is no longer shown (inactive, out
    /// of view, no longer tappable) hands the focus to the top object; one only covered for a
    /// while (a window over it, the panel of an effect) keeps it and gets the ring back when
    /// uncovered. Allocates nothing.
    /// </summary>
    public void Refresh(Scene scene, in ScreenGeometry geometry)
    {
        if (!Visible) return;
        if (Current != null && Shown(Current, geometry)) return;
        Current = First(scene, geometry, forward: true);
    }

    /// <summary>True when the ring should be drawn this frame: visible, and its object reachable.</summary>
    public bool ShowsRing(Scene scene, in ScreenGeometry geometry) => Visible && Current != null && Reachable(scene, geometry, Current);

    private void Move(Scene scene, in ScreenGeometry geometry, bool forward)
    {
        Visible = true;
        if (Current == null || !Reachable(scene, geometry, Current))
        {
            Current = First(scene, geometry, forward);
            return;
        }
        // Walk the order from the current object, wrapping at either end.
        var canvas = scene.CanvasDrawOrder;
        var world = scene.WorldDrawOrder;
        int count = canvas.Length + world.Length;
        int at = IndexInOrder(canvas, world, Current);
        for (int step = 1; step < count; step++)
        {
            int i = ((forward ? at + step : at - step) % count + count) % count;
            var candidate = At(canvas, world, i);
            if (Reachable(scene, geometry, candidate)) { Current = candidate; return; }
        }
        // The current object is the only one: the focus stays.
    }

    private static GameObject? First(Scene scene, in ScreenGeometry geometry, bool forward)
    {
        var canvas = scene.CanvasDrawOrder;
        var world = scene.WorldDrawOrder;
        int count = canvas.Length + world.Length;
        for (int n = 0; n < count; n++)
        {
            var candidate = At(canvas, world, forward ? n : count - 1 - n);
            if (Reachable(scene, geometry, candidate)) return candidate;
        }
        return null;
    }

    // Position n of the order top first: the canvas from its last drawn object, then the world likewise.
    private static GameObject At(ReadOnlySpan<GameObject> canvas, ReadOnlySpan<GameObject> world, int n) =>
        n < canvas.Length ? canvas[canvas.Length - 1 - n] : world[world.Length - 1 - (n - canvas.Length)];

    private static int IndexInOrder(ReadOnlySpan<GameObject> canvas, ReadOnlySpan<GameObject> world, GameObject obj)
    {
        int i = canvas.IndexOf(obj);
        if (i >= 0) return canvas.Length - 1 - i;
        i = world.IndexOf(obj);
        return i >= 0 ? canvas.Length + world.Length - 1 - i : 0;
    }

    /// <summary>True when the object can take the focus: a tappable button with bindings that a tap at its centre reaches.</summary>
    public static bool Reachable(Scene scene, in ScreenGeometry geometry, GameObject obj) =>
        Focusable(obj) && TapRouter.CentreOf(obj, geometry) is { } centre && TapRouter.HitTest(scene, geometry, centre) == obj;

    // Shown and tappable, whether or not something covers it now.
    private static bool Shown(GameObject obj, in ScreenGeometry geometry) =>
        Focusable(obj) && TapRouter.CentreOf(obj, geometry) is { } centre && geometry.Viewport.Contains(centre.X, centre.Y);

    // A backdrop's empty button only absorbs taps: there is nothing to press.
    private static bool Focusable(GameObject obj) =>
        obj.ActiveInHierarchy && obj.TapTarget && obj.Button is { Tappable: true } button && button.OnTap.Count > 0;

    /// <summary>Every object that can take the focus now, top first (for tools that plan key presses).</summary>
    public static void Order(Scene scene, in ScreenGeometry geometry, List<GameObject> into)
    {
        into.Clear();
        var canvas = scene.CanvasDrawOrder;
        var world = scene.WorldDrawOrder;
        for (int n = 0; n < canvas.Length + world.Length; n++)
        {
            var candidate = At(canvas, world, n);
            if (Reachable(scene, geometry, candidate)) into.Add(candidate);
        }
    }
}
