using System.Numerics;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Input;

/// <summary>
/// Routes a tap to the topmost drawn, active object under it whose tap target is on; runs its
/// button's bindings when it has a tappable button, otherwise absorbs the tap.
/// </summary>
public static class TapRouter
{
    /// <summary>The object that receives a tap at the pixel, or null when it hits nothing.</summary>
    public static GameObject? HitTest(Scene scene, in ScreenGeometry geometry, Vector2 pixel)
    {
        var hit = Search(scene.CanvasDrawOrder, geometry, pixel);
        return hit ?? Search(scene.WorldDrawOrder, geometry, pixel);
    }

    private static GameObject? Search(ReadOnlySpan<GameObject> order, in ScreenGeometry geometry, Vector2 pixel)
    {
        if (!geometry.Viewport.Contains(pixel.X, pixel.Y)) return null;
        for (int i = order.Length - 1; i >= 0; i--)
        {
            var obj = order[i];
            if (!obj.ActiveInHierarchy || !obj.TapTarget) continue;
            if (ScreenGeometry.Bounds(obj) is not { } bounds) continue;
            var p = geometry.FromScreen(obj, pixel);
            if (bounds.Contains(p.X, p.Y)) return obj;
        }
        return null;
    }

    /// <summary>Taps at the pixel; returns the object that received it (or null).</summary>
    public static GameObject? Tap(Scene scene, in ScreenGeometry geometry, Vector2 pixel)
    {
        var hit = HitTest(scene, geometry, pixel);
        if (hit != null) Press(scene, hit);
        return hit;
    }

    /// <summary>Runs the object's button bindings in order when the button is tappable.</summary>
    public static void Press(Scene scene, GameObject obj)
    {
        if (obj.Button is not { Tappable: true } button) return;
        foreach (var binding in button.OnTap)
            scene.RunBinding(binding.Target, binding.Description, binding.Invoke);
    }

    /// <summary>
    /// Presses the topmost tappable button bound to the key that a tap at its centre would reach
    /// (so it is in view and not covered); returns it, or null.
    /// </summary>
    public static GameObject? PressKey(Scene scene, in ScreenGeometry geometry, string key)
    {
        var target = FindKey(scene, scene.CanvasDrawOrder, geometry, key) ?? FindKey(scene, scene.WorldDrawOrder, geometry, key);
        if (target != null) Press(scene, target);
        return target;
    }

    private static GameObject? FindKey(Scene scene, ReadOnlySpan<GameObject> order, in ScreenGeometry geometry, string key)
    {
        for (int i = order.Length - 1; i >= 0; i--)
        {
            var obj = order[i];
            if (obj.ActiveInHierarchy && obj.TapTarget && obj.Button is { Tappable: true } b && AnswersTo(b, key)
                && CentreOf(obj, geometry) is { } centre && HitTest(scene, geometry, centre) == obj)
                return obj;
        }
        return null;
    }

    private static bool AnswersTo(Components.Button button, string key)
    {
        foreach (var k in button.Keys)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The centre of an object's tap area in pixels, or null when it has none.</summary>
    public static Vector2? CentreOf(GameObject obj, in ScreenGeometry geometry)
    {
        if (ScreenGeometry.Bounds(obj) is not { } b) return null;
        return geometry.ToScreen(obj, new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
    }
}
