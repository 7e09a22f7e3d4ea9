using System.Numerics;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.SceneGraph;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Draws a scene in painter's order: the clear colour, then inside the camera's viewport the
/// world layer and the canvas. The pictures come from <see cref="ScenePictures"/>; a frame is
/// collected as a <see cref="DrawList"/> (culled, and from the topmost opaque cover up) and,
/// while it stays the same, drawn from the <see cref="FrameCache"/>.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly ScenePictures _pictures;
    private readonly RescaleHold _rescale = new();
    private readonly FrameCache _cache = new();
    private DrawList _list = new(), _last = new();

    // Set on a machine without fonts: labels then come from raylib's built-in font.
    private readonly BuiltInText? _builtInText;

    public SceneRenderer(PictureSource source, Log log)
    {
        _pictures = new ScenePictures(source, log);
        if (!LabelRasterizer.HasFont)
        {
            _builtInText = new BuiltInText();
            log.Warn("No font found on this system: labels are drawn in the built-in pixel font (a font package such as fonts-dejavu-core gives smooth text)");
        }
    }

    /// <summary>
    /// Called when a new scene is first drawn, once the last one's pictures are let go and before
    /// the new one's are made: the moment the renderer holds least (not for the first scene).
    /// </summary>
    public Action? BetweenScenes { get; set; }

    /// <summary>True when the last Draw rasterised a whole scene (the frame took long; the caller may not count it as game time).</summary>
    public bool DidHeavyWork { get; private set; }

    /// <summary>
    /// Draws the frame; now is real time in seconds, for holding back rasterisation while a window
    /// is being resized. Covered: something opaque will be drawn over the whole viewport (an ad's
    /// card), so only the clear colour is drawn. Focus: the object whose keyboard focus ring is
    /// drawn, over everything that can take a tap and under what is drawn after all of it and
    /// takes none (the caption strip, the fades).
    /// </summary>
    public void Draw(Scene scene, in ScreenGeometry geometry, double now, bool covered = false, GameObject? focus = null)
    {
        DidHeavyWork = false;
        var scale = new Vector2(geometry.WorldUnitPixels, geometry.CanvasUnitPixels);
        _pictures.BeginFrame();
        if (!ReferenceEquals(scene, _pictures.Scene) || _rescale.Due(scale, _pictures.Scale, now))
        {
            DidHeavyWork = true;
            if (_pictures.Scene != null && !ReferenceEquals(scene, _pictures.Scene))
            {
                _pictures.Release();
                _list.Forget();
                _last.Forget();
                BetweenScenes?.Invoke();
            }
            _pictures.Prepare(scene, geometry);
            _rescale.Reset(scale);
            _cache.Valid = false;
        }
        else _pictures.Prefetch(scene, geometry);

        var list = _list;
        list.Begin(ToColor(scene.ClearColor, 1f), geometry.Viewport, geometry.ScreenWidth, geometry.ScreenHeight, _pictures.Generation);
        if (!covered)
        {
            Collect(scene.WorldDrawOrder, geometry);
            Collect(scene.CanvasDrawOrder, geometry);
        }
        // The ring goes between the two parts; under an opaque cover drawn after it, it does not show.
        bool ring = focus != null && list.OverlayFrom >= list.CoverFrom;
        int split = ring ? list.OverlayFrom : list.Count;
        // A frame like the last is drawn from the texture that holds it (all of it below the ring);
        // the first one like its predecessor fills that texture. A changing frame (a fade, a move)
        // is drawn directly, and so is a frame of one quad or none, which is cheaper drawn than kept.
        if (!list.SameAs(_last) || list.Count - list.CoverFrom <= 1) { _cache.Valid = false; Issue(list, list.CoverFrom, split, clear: true); }
        else if (_cache.Valid && _cachedTo == split) _cache.Blit();
        else
        {
            _cache.Begin(list.ScreenWidth, list.ScreenHeight);
            Issue(list, list.CoverFrom, split, clear: true);
            _cache.End();
            _cache.Blit();
            _cachedTo = split;
        }
        if (ring)
        {
            FocusRing.Draw(focus!, geometry, now);
            Issue(list, split, list.Count, clear: false);
        }
        (_list, _last) = (_last, list);
        _pictures.FreeLeftBehind(geometry.ScreenWidth, geometry.ScreenHeight);
    }

    // Where the cached frame stops: the whole list, or the part below the focus ring.
    private int _cachedTo = -1;

    private void Issue(DrawList list, int from, int to, bool clear)
    {
        if (clear) Raylib.ClearBackground(list.Clear);
        if (from >= to) return;
        var v = list.Viewport;
        Raylib.BeginScissorMode((int)MathF.Round(v.X), (int)MathF.Round(v.Y), (int)MathF.Round(v.Width), (int)MathF.Round(v.Height));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = from; i < to; i++)
        {
            ref var c = ref list[i];
            if (c.Page < 0)
            {
                _builtInText!.Draw(c.Text!.Label!, new Vector2(c.Dest.X, c.Dest.Y), c.Dest.Width, c.Source.Width, c.Tint.A / 255f);
                continue;
            }
            // Our rotation is counter-clockwise with y up; raylib's is clockwise on screen.
            Raylib.DrawTexturePro(_pictures.Texture(c.Page), c.Source, c.Dest, new Vector2(c.Dest.Width / 2, c.Dest.Height / 2), -c.Rotation, c.Tint);
        }
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    private void Collect(ReadOnlySpan<GameObject> order, in ScreenGeometry geometry)
    {
        foreach (var obj in order)
        {
            if (!obj.ActiveInHierarchy) continue;
            if (obj.Alpha > 0f)
            {
                float alpha = obj.Button is { Tappable: false } b ? obj.Alpha * b.DisabledAlpha : obj.Alpha;
                if (obj.Sprite != null) CollectSprite(obj, geometry, alpha);
                if (obj.Label != null) CollectLabel(obj, geometry, alpha);
            }
            // An unseen patch that takes taps still puts what is drawn before it under the ring.
            if (obj.TapTarget) _list.TakesTaps();
        }
    }

    private void CollectSprite(GameObject obj, in ScreenGeometry geometry, float alpha)
    {
        var r = ScreenRect.OfSprite(obj, geometry);
        // Out of view: not rasterised on the window's thread either (the background job has it ready by then).
        if (!r.Reaches(geometry.Viewport)) return;
        var (region, opaque) = _pictures.Sprite(obj);
        var t = obj.Sprite!.Tint;
        _list.Add(region.Page, region.Source, r.Centre, r.W, r.H, r.Rotation, ToColor(t, t.A * alpha), 0, opaque);
    }

    private void CollectLabel(GameObject obj, in ScreenGeometry geometry, float alpha)
    {
        var r = ScreenRect.OfLabel(obj, geometry);
        if (!r.Reaches(geometry.Viewport)) return;
        if (_builtInText != null)
        {
            _list.AddText(obj, r.Centre, r.W, r.H, geometry.UnitPixels(obj) * obj.Scale, ToColor(Rgba.White, alpha).A);
            return;
        }
        var region = _pictures.Label(obj);
        _list.Add(region.Page, region.Source, r.Centre, r.W, r.H, r.Rotation, ToColor(Rgba.White, alpha), obj.Label!.Version, opaque: false);
    }

    /// <summary>
    /// Rasterises the pictures and labels the scene shows as loaded, for a screen of that size,
    /// ahead of its first Draw: on any thread (no raylib), while the window opens.
    /// </summary>
    public void RasterizeAhead(Scene scene, int screenWidth, int screenHeight) => _pictures.RasterizeAhead(scene, screenWidth, screenHeight);

    /// <summary>A premultiplied colour for the premultiplied-alpha blend.</summary>
    private static Color ToColor(Rgba c, float alpha)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Releases the atlas and the kept frame; waits for the picture being rasterised in the background, if any.</summary>
    public void Dispose()
    {
        _pictures.Dispose();
        _cache.Dispose();
    }
}
