using System.Numerics;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.SceneGraph;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// The keyboard focus's ring: a warm lamplight outline, edged in dark ink so it reads on light
/// paper and dark wood alike, around the focused object's tap area: drawn over everything that can
/// take a tap, under what is drawn after all of it and takes none (the caption strip, the fades).
/// </summary>
public static class FocusRing
{
    /// <summary>The ring's lamplight, #ffd47a: a shade no picture of the game uses, so a screenshot shows where the ring is.</summary>
    public static readonly Color Lamp = new(255, 212, 122, 255);
    private static readonly Color Ink = new(43, 33, 26, 255);       // #2b211a

    internal static void Draw(GameObject focused, in ScreenGeometry geometry, double now)
    {
        if (ScreenGeometry.Bounds(focused) is not { } b) return;
        var a = geometry.ToScreen(focused, new Vector2(b.X, b.Top));
        var c = geometry.ToScreen(focused, new Vector2(b.Right, b.Y));
        // Thickness and gap follow the window's size, so the ring reads the same when scaled.
        float unit = MathF.Max(1f, geometry.Viewport.Height / 960f);
        float thick = 5f * unit, edge = 2f * unit, gap = 4f * unit;
        // A slow breath of the ring's width draws the eye without flashing.
        float breath = 1f + 0.25f * MathF.Sin((float)(now * Math.Tau / 1.6));
        float pad = gap + thick * breath;
        var outer = new Rectangle(a.X - pad - edge, a.Y - pad - edge, c.X - a.X + 2 * (pad + edge), c.Y - a.Y + 2 * (pad + edge));
        Raylib.DrawRectangleLinesEx(outer, edge, Ink);
        var ring = new Rectangle(outer.X + edge, outer.Y + edge, outer.Width - 2 * edge, outer.Height - 2 * edge);
        Raylib.DrawRectangleLinesEx(ring, thick * breath, Lamp);
        float inset = edge + thick * breath;
        var inner = new Rectangle(outer.X + inset, outer.Y + inset, outer.Width - 2 * inset, outer.Height - 2 * inset);
        Raylib.DrawRectangleLinesEx(inner, edge, Ink);
    }
}
