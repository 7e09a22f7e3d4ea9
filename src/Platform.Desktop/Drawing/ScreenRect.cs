using System.Numerics;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>Where an object's sprite or label lands on the screen now: its centre and size in pixels.</summary>
internal readonly record struct ScreenRect(Vector2 Centre, float W, float H, float Rotation)
{
    public static ScreenRect OfSprite(GameObject obj, in ScreenGeometry geometry)
    {
        var sprite = obj.Sprite!;
        float unit = geometry.UnitPixels(obj) * obj.Scale;
        var p = obj.Position;
        var centre = geometry.ToScreen(obj, new Vector2(p.X + sprite.Offset.X, p.Y + sprite.Offset.Y));
        return new(centre, MathF.Abs(sprite.Size.X) * unit, MathF.Abs(sprite.Size.Y) * unit, obj.Rotation);
    }

    public static ScreenRect OfLabel(GameObject obj, in ScreenGeometry geometry)
    {
        var label = obj.Label!;
        float unit = geometry.UnitPixels(obj) * obj.Scale;
        var p = obj.Position;
        var centre = geometry.ToScreen(obj, new Vector2(p.X + label.Offset.X, p.Y + label.Offset.Y));
        return new(centre, label.Box.X * unit, label.Box.Y * unit, obj.Rotation);
    }

    /// <summary>Whether it reaches into the rectangle (pixels, top-left origin).</summary>
    public bool Reaches(RectF area) => DrawList.Reaches(area, Centre, W, H, Rotation);
}
