using System.Numerics;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.SceneGraph;
using Raylib_cs;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Draws a scene in painter's order: the clear colour, then inside the camera's viewport the
/// world layer and the canvas. Every picture and label of the scene is rasterised once, in
/// parallel, for the current display scale and packed into the atlas; a steady frame only
/// issues textured quads.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>How long the scale must hold still (seconds) before everything is rasterised anew; meanwhile the old pictures are stretched.</summary>
    public const double RescaleDelay = 0.25;

    private readonly PictureSource _source;
    private readonly Log _log;
    private readonly Dictionary<(string Art, int W, int H), AtlasRegion> _pictures = new();
    private readonly Dictionary<GameObject, SpriteSlot> _sprites = new();
    private readonly Dictionary<GameObject, LabelSlot> _labels = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private TextureAtlas _atlas = new();
    private Scene? _prepared;
    private Vector2 _preparedScale;
    private Vector2 _pendingScale;
    private double _pendingSince;
    private int _generation;

    private sealed class SpriteSlot
    {
        public string Art = "";
        public Vector2 Size;
        public int Generation = -1;
        public AtlasRegion Region;
    }

    private sealed class LabelSlot
    {
        public int Version = -1;
        public Vector2 Box;
        public float FontSize;
        public int Generation = -1;
        public AtlasRegion Region;
        public SKBitmap? Bitmap;
    }

    // Set on a machine without fonts: labels then come from raylib's built-in font.
    private readonly BuiltInText? _builtInText;

    public SceneRenderer(PictureSource source, Log log)
    {
        _source = source;
        _log = log;
        if (!LabelRasterizer.HasFont)
        {
            _builtInText = new BuiltInText();
            log.Warn("No font found on this system: labels are drawn in the built-in pixel font (a font package such as fonts-dejavu-core gives smooth text)");
        }
    }

    /// <summary>True when the last Draw rasterised a whole scene (the frame took long; the caller may not count it as game time).</summary>
    public bool DidHeavyWork { get; private set; }

    /// <summary>Pages of the atlas in use (for tests and the benchmark).</summary>
    public int AtlasPages => _atlas.PageCount;

    /// <summary>Draws the frame; now is real time in seconds, for holding back rasterisation while a window is being resized.</summary>
    public void Draw(Scene scene, in ScreenGeometry geometry, double now)
    {
        DidHeavyWork = false;
        var scale = new Vector2(geometry.WorldUnitPixels, geometry.CanvasUnitPixels);
        if (!ReferenceEquals(scene, _prepared)) Prepare(scene, geometry);
        else if (scale != _preparedScale)
        {
            if (scale != _pendingScale) { _pendingScale = scale; _pendingSince = now; }
            else if (now - _pendingSince >= RescaleDelay) Prepare(scene, geometry);
        }

        Raylib.ClearBackground(ToColor(scene.ClearColor, 1f));
        var v = geometry.Viewport;
        Raylib.BeginScissorMode((int)MathF.Round(v.X), (int)MathF.Round(v.Y), (int)MathF.Round(v.Width), (int)MathF.Round(v.Height));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawLayer(scene.WorldDrawOrder, geometry);
        DrawLayer(scene.CanvasDrawOrder, geometry);
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    private void DrawLayer(ReadOnlySpan<GameObject> order, in ScreenGeometry geometry)
    {
        foreach (var obj in order)
        {
            if (!obj.ActiveInHierarchy || obj.Alpha <= 0f) continue;
            float alpha = obj.Button is { Tappable: false } b ? obj.Alpha * b.DisabledAlpha : obj.Alpha;
            if (obj.Sprite != null) DrawSprite(obj, geometry, alpha);
            if (obj.Label != null) DrawLabel(obj, geometry, alpha);
        }
    }

    private void DrawSprite(GameObject obj, in ScreenGeometry geometry, float alpha)
    {
        var sprite = obj.Sprite!;
        float unit = geometry.UnitPixels(obj);
        if (!_sprites.TryGetValue(obj, out var slot)) _sprites[obj] = slot = new SpriteSlot();
        if (slot.Generation != _generation || !ReferenceEquals(slot.Art, sprite.Art) || slot.Size != sprite.Size)
        {
            // The art or size changed since the scene was prepared (or the object is new): rasterise just this one.
            slot.Art = sprite.Art;
            slot.Size = sprite.Size;
            slot.Generation = _generation;
            slot.Region = PictureRegion(sprite.Art, PixelSize(sprite.Size, PreparedUnit(obj)), obj);
        }
        var p = obj.Position;
        var centre = geometry.ToScreen(obj, new Vector2(p.X + sprite.Offset.X, p.Y + sprite.Offset.Y));
        float w = MathF.Abs(sprite.Size.X) * obj.Scale * unit, h = MathF.Abs(sprite.Size.Y) * obj.Scale * unit;
        var t = sprite.Tint;
        Quad(slot.Region, centre, w, h, obj.Rotation, ToColor(t, t.A * alpha));
    }

    private void DrawLabel(GameObject obj, in ScreenGeometry geometry, float alpha)
    {
        var label = obj.Label!;
        if (!_labels.TryGetValue(obj, out var slot)) _labels[obj] = slot = new LabelSlot();
        if (slot.Generation != _generation || slot.Box != label.Box || slot.FontSize != label.FontSize) NewLabelSlot(obj, slot);
        if (slot.Version != label.Version) RenderLabel(obj, slot);
        float unit = geometry.UnitPixels(obj);
        var p = obj.Position;
        var centre = geometry.ToScreen(obj, new Vector2(p.X + label.Offset.X, p.Y + label.Offset.Y));
        float w = label.Box.X * obj.Scale * unit, h = label.Box.Y * obj.Scale * unit;
        if (_builtInText != null) _builtInText.Draw(label, centre, w, h, unit * obj.Scale, alpha);
        else Quad(slot.Region, centre, w, h, obj.Rotation, ToColor(Rgba.White, alpha));
    }

    private void Quad(AtlasRegion region, Vector2 centre, float w, float h, float rotation, Color tint)
    {
        if (w < 0.5f || h < 0.5f) return;
        var dest = new Rectangle(centre.X, centre.Y, w, h);
        // Our rotation is counter-clockwise with y up; raylib's is clockwise on screen.
        Raylib.DrawTexturePro(_atlas.Texture(region.Page), region.Source, dest, new Vector2(w / 2, h / 2), -rotation, tint);
    }

    private float PreparedUnit(GameObject obj) => obj.IsCanvas ? _preparedScale.Y : _preparedScale.X;

    /// <summary>
    /// The longest side a picture or label is rasterised at; larger ones are drawn scaled up
    /// from this, since a bitmap past it cannot be allocated or uploaded on many devices.
    /// </summary>
    public const int MaxPixelSide = 4096;

    private static (int W, int H) PixelSize(Vector2 size, float unit)
    {
        unit = CappedUnit(size, unit);
        return (Math.Clamp((int)MathF.Round(MathF.Abs(size.X) * unit), 1, MaxPixelSide), Math.Clamp((int)MathF.Round(MathF.Abs(size.Y) * unit), 1, MaxPixelSide));
    }

    /// <summary>Pixels per unit for a thing of this size, lowered so its longer side fits MaxPixelSide.</summary>
    private static float CappedUnit(Vector2 size, float unit)
    {
        float side = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)) * unit;
        return side > MaxPixelSide ? unit * (MaxPixelSide / side) : unit;
    }

    private AtlasRegion PictureRegion(string art, (int W, int H) px, GameObject obj)
    {
        var key = (art, px.W, px.H);
        if (_pictures.TryGetValue(key, out var region)) return region;
        using var bitmap = Rasterize(art, px.W, px.H, obj.Path);
        region = _atlas.Reserve(px.W, px.H);
        _atlas.Upload(region, bitmap);
        _pictures[key] = region;
        return region;
    }

    private SKBitmap Rasterize(string art, int w, int h, string user)
    {
        var bitmap = _source.Render(art, w, h, out var problem);
        if (problem != null) ReportBroken(art, problem, user);
        return bitmap;
    }

    private void ReportBroken(string art, string? problem, string user)
    {
        bool first;
        lock (_reported) first = _reported.Add(art);
        if (first) _log.Error($"{problem ?? $"art file '{art}' cannot be drawn"}; '{user}' shows a placeholder");
    }

    private void NewLabelSlot(GameObject obj, LabelSlot slot)
    {
        var label = obj.Label!;
        var (w, h) = PixelSize(label.Box, PreparedUnit(obj));
        slot.Bitmap?.Dispose();
        slot.Bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(w, h));
        slot.Region = _atlas.Reserve(w, h);
        slot.Box = label.Box;
        slot.FontSize = label.FontSize;
        slot.Generation = _generation;
        slot.Version = -1;
    }

    private void RenderLabel(GameObject obj, LabelSlot slot)
    {
        var label = obj.Label!;
        LabelRasterizer.Render(slot.Bitmap!, label.Text, label.Color, label.FontSize * CappedUnit(label.Box, PreparedUnit(obj)), label.Align);
        _atlas.Upload(slot.Region, slot.Bitmap!);
        slot.Version = label.Version;
    }

    /// <summary>Rasterises every picture and label of the scene, shown or not, in parallel, and packs them into a fresh atlas.</summary>
    private void Prepare(Scene scene, in ScreenGeometry geometry)
    {
        DidHeavyWork = true;
        _prepared = scene;
        _preparedScale = _pendingScale = new Vector2(geometry.WorldUnitPixels, geometry.CanvasUnitPixels);
        _generation++;
        _atlas.Dispose();
        _atlas = new TextureAtlas();
        _pictures.Clear();
        _sprites.Clear();
        foreach (var slot in _labels.Values) slot.Bitmap?.Dispose();
        _labels.Clear();

        var pictureJobs = new Dictionary<(string Art, int W, int H), string>();
        var labelObjects = new List<GameObject>();
        foreach (var obj in scene.Order)
        {
            if (obj.Sprite is { } s) pictureJobs.TryAdd((s.Art, PixelSize(s.Size, PreparedUnit(obj)).W, PixelSize(s.Size, PreparedUnit(obj)).H), obj.Path);
            if (obj.Label != null) labelObjects.Add(obj);
        }
        var keys = pictureJobs.Keys.ToArray();
        var bitmaps = new SKBitmap[keys.Length];
        Parallel.For(0, keys.Length, i => bitmaps[i] = Rasterize(keys[i].Art, keys[i].W, keys[i].H, pictureJobs[keys[i]]));

        var labelSlots = new LabelSlot[labelObjects.Count];
        for (int i = 0; i < labelSlots.Length; i++)
        {
            var label = labelObjects[i].Label!;
            var (w, h) = PixelSize(label.Box, PreparedUnit(labelObjects[i]));
            labelSlots[i] = new LabelSlot { Bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(w, h)), Box = label.Box, FontSize = label.FontSize, Generation = _generation };
        }
        Parallel.For(0, labelSlots.Length, i =>
        {
            var obj = labelObjects[i];
            var label = obj.Label!;
            LabelRasterizer.Render(labelSlots[i].Bitmap!, label.Text, label.Color, label.FontSize * CappedUnit(label.Box, PreparedUnit(obj)), label.Align);
            labelSlots[i].Version = label.Version;
        });

        // Tall pictures first packs shelves tightly.
        var order = Enumerable.Range(0, keys.Length).OrderByDescending(i => keys[i].H).ToArray();
        foreach (var i in order)
        {
            var region = _atlas.Reserve(keys[i].W, keys[i].H);
            _atlas.Upload(region, bitmaps[i]);
            _pictures[keys[i]] = region;
            bitmaps[i].Dispose();
        }
        for (int i = 0; i < labelSlots.Length; i++)
        {
            var slot = labelSlots[i];
            slot.Region = _atlas.Reserve(slot.Bitmap!.Width, slot.Bitmap.Height);
            _atlas.Upload(slot.Region, slot.Bitmap);
            _labels[labelObjects[i]] = slot;
        }
        _source.TrimCacheSoon();
    }

    /// <summary>A premultiplied colour for the premultiplied-alpha blend.</summary>
    private static Color ToColor(Rgba c, float alpha)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _atlas.Dispose();
        foreach (var slot in _labels.Values) slot.Bitmap?.Dispose();
        _labels.Clear();
    }
}
