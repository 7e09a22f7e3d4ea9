using System.Numerics;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Input;

/// <summary>
/// Maps world units (through the camera) and canvas units (900 × 1600, origin at the centre)
/// to screen pixels (origin top-left, y down) inside the camera's viewport.
/// </summary>
public readonly struct ScreenGeometry
{
    public const float CanvasWidth = 900f;
    public const float CanvasHeight = 1600f;

    private readonly Vector2 _camera;
    private readonly float _worldPx;
    private readonly float _canvasPx;

    public ScreenGeometry(int screenWidth, int screenHeight, Vector3 cameraPosition, Camera? camera)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        var r = camera?.Rect ?? new RectF(0, 0, 1, 1);
        float w = MathF.Max(1e-6f, r.Width) * ScreenWidth;
        float h = MathF.Max(1e-6f, r.Height) * ScreenHeight;
        Viewport = new RectF(r.X * ScreenWidth, ScreenHeight - (r.Y + r.Height) * ScreenHeight, w, h);
        float size = MathF.Max(1e-6f, camera?.OrthographicSize ?? 5f);
        _camera = new Vector2(cameraPosition.X, cameraPosition.Y);
        _worldPx = h / (2 * size);
        _canvasPx = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        WorldView = RectF.Centered(_camera.X, _camera.Y, w / _worldPx, 2 * size);
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>The viewport in pixels: X, Y of its top-left corner, then width and height.</summary>
    public RectF Viewport { get; }

    /// <summary>The part of the world the camera shows, in world units.</summary>
    public RectF WorldView { get; }

    /// <summary>Pixels per world unit.</summary>
    public float WorldUnitPixels => _worldPx;

    /// <summary>Pixels per canvas unit.</summary>
    public float CanvasUnitPixels => _canvasPx;

    private Vector2 Centre => new(Viewport.X + Viewport.Width / 2, Viewport.Y + Viewport.Height / 2);

    public Vector2 WorldToScreen(Vector2 world) => Centre + new Vector2(world.X - _camera.X, _camera.Y - world.Y) * _worldPx;

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var d = (screen - Centre) / _worldPx;
        return new Vector2(_camera.X + d.X, _camera.Y - d.Y);
    }

    public Vector2 CanvasToScreen(Vector2 canvas) => Centre + new Vector2(canvas.X, -canvas.Y) * _canvasPx;

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var d = (screen - Centre) / _canvasPx;
        return new Vector2(d.X, -d.Y);
    }

    /// <summary>Maps a point of the object's layer to pixels.</summary>
    public Vector2 ToScreen(GameObject obj, Vector2 layerPoint) => obj.IsCanvas ? CanvasToScreen(layerPoint) : WorldToScreen(layerPoint);

    public Vector2 FromScreen(GameObject obj, Vector2 screen) => obj.IsCanvas ? ScreenToCanvas(screen) : ScreenToWorld(screen);

    /// <summary>Pixels per unit of the object's layer.</summary>
    public float UnitPixels(GameObject obj) => obj.IsCanvas ? _canvasPx : _worldPx;

    public static ScreenGeometry For(Scene scene, int screenWidth, int screenHeight)
    {
        var cam = scene.MainCameraObject;
        return new ScreenGeometry(screenWidth, screenHeight, cam?.Position ?? new Vector3(0, 0, -10), cam?.Camera);
    }

    /// <summary>
    /// The tap and draw area of an object in its layer's units: its sprite rectangle, its label
    /// box, or both joined; null when it has neither.
    /// </summary>
    public static RectF? Bounds(GameObject obj)
    {
        RectF? result = null;
        var p = obj.Position;
        if (obj.Sprite is { } s)
            result = RectF.Centered(p.X + s.Offset.X, p.Y + s.Offset.Y, s.Size.X * obj.Scale, s.Size.Y * obj.Scale);
        if (obj.Label is { } l)
        {
            var box = RectF.Centered(p.X + l.Offset.X, p.Y + l.Offset.Y, l.Box.X * obj.Scale, l.Box.Y * obj.Scale);
            result = result is { } r ? Union(r, box) : box;
        }
        if (result is { } shown && obj.Button?.Area is { } area)
        {
            var least = RectF.Centered(shown.X + shown.Width / 2, shown.Y + shown.Height / 2, area.X * obj.Scale, area.Y * obj.Scale);
            result = Union(shown, least);
        }
        return result;
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Top, b.Top) - y);
    }
}
