using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Input;

/// <summary>
/// The keyboard's focus: Tab and Shift+Tab move it over what is shown and tappable, Enter or
/// Space taps it. The order is reading order, the canvas (the controls, an open window) before
/// the world: rows from the top down, each from left to right, a row being the things whose
/// middle stands level with the top one's picture. Only objects a tap at their centre would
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

    private readonly List<GameObject> _order = new();
    private readonly List<Spot> _spots = new();

    private void Move(Scene scene, in ScreenGeometry geometry, bool forward)
    {
        Visible = true;
        Fill(scene, geometry, _order, _spots);
        if (_order.Count == 0) { Current = null; return; }
        int at = Current == null ? -1 : _order.IndexOf(Current);
        if (at < 0) { Current = forward ? _order[0] : _order[^1]; return; }
        // Wrapping at either end; the only object keeps the focus.
        Current = _order[((forward ? at + 1 : at - 1) % _order.Count + _order.Count) % _order.Count];
    }

    private GameObject? First(Scene scene, in ScreenGeometry geometry, bool forward)
    {
        Fill(scene, geometry, _order, _spots);
        return _order.Count == 0 ? null : forward ? _order[0] : _order[^1];
    }

    // Where a focusable thing stands on screen, in pixels (y down); Rank keeps ties in drawing order.
    private readonly record struct Spot(GameObject Obj, float Top, float Bottom, float CentreX, float CentreY, int Rank);

    private sealed class ByTop : IComparer<Spot>
    {
        public static readonly ByTop Instance = new();
        public int Compare(Spot a, Spot b) => a.Top != b.Top ? a.Top.CompareTo(b.Top) : a.Rank.CompareTo(b.Rank);
    }

    private sealed class ByX : IComparer<Spot>
    {
        public static readonly ByX Instance = new();
        public int Compare(Spot a, Spot b) => a.CentreX != b.CentreX ? a.CentreX.CompareTo(b.CentreX) : a.Rank.CompareTo(b.Rank);
    }

    private static void Fill(Scene scene, in ScreenGeometry geometry, List<GameObject> into, List<Spot> spots)
    {
        into.Clear();
        AddInReadingOrder(scene, geometry, scene.CanvasDrawOrder, into, spots);
        AddInReadingOrder(scene, geometry, scene.WorldDrawOrder, into, spots);
    }

    private static void AddInReadingOrder(Scene scene, in ScreenGeometry geometry, ReadOnlySpan<GameObject> order, List<GameObject> into, List<Spot> spots)
    {
        spots.Clear();
        for (int i = order.Length - 1; i >= 0; i--)
        {
            var obj = order[i];
            if (!Reachable(scene, geometry, obj) || ScreenGeometry.Bounds(obj) is not { } b) continue;
            var corner = geometry.ToScreen(obj, new System.Numerics.Vector2(b.X, b.Top));
            var opposite = geometry.ToScreen(obj, new System.Numerics.Vector2(b.Right, b.Y));
            float top = MathF.Min(corner.Y, opposite.Y), bottom = MathF.Max(corner.Y, opposite.Y);
            spots.Add(new Spot(obj, top, bottom, (corner.X + opposite.X) / 2, (top + bottom) / 2, spots.Count));
        }
        spots.Sort(ByTop.Instance);
        for (int start = 0; start < spots.Count;)
        {
            int end = start + 1;
            while (end < spots.Count && spots[end].CentreY < spots[start].Bottom) end++;
            spots.Sort(start, end - start, ByX.Instance);
            for (int k = start; k < end; k++) into.Add(spots[k].Obj);
            start = end;
        }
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

    /// <summary>Every object that can take the focus now, in the order Tab visits them (for tools that plan key presses).</summary>
    public static void Order(Scene scene, in ScreenGeometry geometry, List<GameObject> into) => Fill(scene, geometry, into, new List<Spot>());
}
