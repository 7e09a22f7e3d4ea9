using System.Collections.Concurrent;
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
    private readonly Dictionary<PictureKey, AtlasRegion> _pictures = new();
    // Pictures without a transparent texel: one that covers the viewport hides all beneath it.
    private readonly HashSet<PictureKey> _opaque = new();
    // Reserved for the prepared scene's pictures that are not uploaded yet.
    private readonly Dictionary<PictureKey, AtlasRegion> _planned = new();
    private readonly ConcurrentQueue<(int Generation, PictureKey Key, SKBitmap Bitmap)> _arrived = new();
    private readonly Dictionary<GameObject, SpriteSlot> _sprites = new();
    private readonly Dictionary<GameObject, LabelSlot> _labels = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private TextureAtlas _atlas = new();
    private Scene? _prepared;
    private Vector2 _preparedScale;
    private Vector2 _pendingScale;
    private double _pendingSince;
    private int _generation;
    private Task _late = Task.CompletedTask;
    private Ahead? _ahead;
    private DrawList _list = new(), _last = new();
    private readonly FrameCache _cache = new();

    // What RasterizeAhead made for one scene at one scale, for its first Prepare to take.
    private sealed record Ahead(Scene Scene, Vector2 Scale, Dictionary<PictureKey, SKBitmap> Pictures,
        Dictionary<GameObject, (int Version, Vector2 Box, float FontSize, SKBitmap Bitmap)> Labels)
    {
        public void Dispose()
        {
            foreach (var b in Pictures.Values) b.Dispose();
            foreach (var l in Labels.Values) l.Bitmap.Dispose();
        }
    }

    private readonly record struct PictureKey(string Art, int W, int H);

    private sealed class SpriteSlot
    {
        public string Art = "";
        public Vector2 Size;
        public int Generation = -1;
        public AtlasRegion Region;
        public bool Opaque;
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

    /// <summary>
    /// Draws the frame; now is real time in seconds, for holding back rasterisation while a window
    /// is being resized. Covered: something opaque will be drawn over the whole viewport (an ad's
    /// card), so only the clear colour is drawn.
    /// </summary>
    public void Draw(Scene scene, in ScreenGeometry geometry, double now, bool covered = false)
    {
        DidHeavyWork = false;
        var scale = new Vector2(geometry.WorldUnitPixels, geometry.CanvasUnitPixels);
        UploadArrived();
        if (!ReferenceEquals(scene, _prepared)) Prepare(scene, geometry);
        else if (scale != _preparedScale)
        {
            if (scale != _pendingScale) { _pendingScale = scale; _pendingSince = now; }
            else if (now - _pendingSince >= RescaleDelay) Prepare(scene, geometry);
        }

        var list = _list;
        list.Begin(ToColor(scene.ClearColor, 1f), geometry.Viewport, geometry.ScreenWidth, geometry.ScreenHeight, _generation);
        if (!covered)
        {
            Collect(scene.WorldDrawOrder, geometry);
            Collect(scene.CanvasDrawOrder, geometry);
        }
        // A frame like the last is drawn from the texture that holds it; the first one like its
        // predecessor fills that texture. A changing frame (a fade, a move) is drawn directly.
        // (A frame of one quad or none is cheaper drawn than kept.)
        if (!list.SameAs(_last) || list.Count - list.CoverFrom <= 1) { _cache.Valid = false; Issue(list); }
        else if (_cache.Valid) _cache.Blit();
        else
        {
            _cache.Begin(list.ScreenWidth, list.ScreenHeight);
            Issue(list);
            _cache.End();
            _cache.Blit();
        }
        (_list, _last) = (_last, list);
    }

    private void Issue(DrawList list)
    {
        Raylib.ClearBackground(list.Clear);
        var v = list.Viewport;
        Raylib.BeginScissorMode((int)MathF.Round(v.X), (int)MathF.Round(v.Y), (int)MathF.Round(v.Width), (int)MathF.Round(v.Height));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = list.CoverFrom; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Page < 0)
            {
                _builtInText!.Draw(c.Text!.Label!, new Vector2(c.Dest.X, c.Dest.Y), c.Dest.Width, c.Source.Width, c.Tint.A / 255f);
                continue;
            }
            // Our rotation is counter-clockwise with y up; raylib's is clockwise on screen.
            Raylib.DrawTexturePro(_atlas.Texture(c.Page), c.Source, c.Dest, new Vector2(c.Dest.Width / 2, c.Dest.Height / 2), -c.Rotation, c.Tint);
        }
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    private void Collect(ReadOnlySpan<GameObject> order, in ScreenGeometry geometry)
    {
        foreach (var obj in order)
        {
            if (!obj.ActiveInHierarchy || obj.Alpha <= 0f) continue;
            float alpha = obj.Button is { Tappable: false } b ? obj.Alpha * b.DisabledAlpha : obj.Alpha;
            if (obj.Sprite != null) CollectSprite(obj, geometry, alpha);
            if (obj.Label != null) CollectLabel(obj, geometry, alpha);
        }
    }

    private void CollectSprite(GameObject obj, in ScreenGeometry geometry, float alpha)
    {
        var sprite = obj.Sprite!;
        float unit = geometry.UnitPixels(obj);
        var p = obj.Position;
        var centre = geometry.ToScreen(obj, new Vector2(p.X + sprite.Offset.X, p.Y + sprite.Offset.Y));
        float w = MathF.Abs(sprite.Size.X) * obj.Scale * unit, h = MathF.Abs(sprite.Size.Y) * obj.Scale * unit;
        // Out of view: not rasterised on the window's thread either (the background job has it ready by then).
        if (!InView(geometry.Viewport, centre, w, h, obj.Rotation)) return;
        if (!_sprites.TryGetValue(obj, out var slot)) _sprites[obj] = slot = new SpriteSlot();
        if (slot.Generation != _generation || !ReferenceEquals(slot.Art, sprite.Art) || slot.Size != sprite.Size)
        {
            // The art or size changed since the scene was prepared (or the object is new): rasterise just this one.
            slot.Art = sprite.Art;
            slot.Size = sprite.Size;
            slot.Generation = _generation;
            (slot.Region, slot.Opaque) = PictureRegion(sprite.Art, PixelSize(sprite.Size, PreparedUnit(obj)), obj);
        }
        var t = sprite.Tint;
        _list.Add(slot.Region.Page, slot.Region.Source, centre, w, h, obj.Rotation, ToColor(t, t.A * alpha), 0, slot.Opaque);
    }

    private static bool InView(RectF v, Vector2 centre, float w, float h, float rotation)
    {
        float hw = w / 2, hh = h / 2;
        if (rotation != 0) hw = hh = MathF.Sqrt(hw * hw + hh * hh);
        return centre.X + hw > v.X && centre.X - hw < v.Right && centre.Y + hh > v.Y && centre.Y - hh < v.Top;
    }

    private void CollectLabel(GameObject obj, in ScreenGeometry geometry, float alpha)
    {
        var label = obj.Label!;
        float unit = geometry.UnitPixels(obj);
        var p = obj.Position;
        var centre = geometry.ToScreen(obj, new Vector2(p.X + label.Offset.X, p.Y + label.Offset.Y));
        float w = label.Box.X * obj.Scale * unit, h = label.Box.Y * obj.Scale * unit;
        if (!InView(geometry.Viewport, centre, w, h, obj.Rotation)) return;
        if (_builtInText != null)
        {
            _list.AddText(obj, centre, w, h, unit * obj.Scale, ToColor(Rgba.White, alpha).A);
            return;
        }
        if (!_labels.TryGetValue(obj, out var slot)) _labels[obj] = slot = new LabelSlot();
        if (slot.Generation != _generation || slot.Box != label.Box || slot.FontSize != label.FontSize) NewLabelSlot(obj, slot);
        if (slot.Version != label.Version) RenderLabel(obj, slot);
        _list.Add(slot.Region.Page, slot.Region.Source, centre, w, h, obj.Rotation, ToColor(Rgba.White, alpha), label.Version, opaque: false);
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

    private (AtlasRegion Region, bool Opaque) PictureRegion(string art, (int W, int H) px, GameObject obj)
    {
        var key = new PictureKey(art, px.W, px.H);
        if (_pictures.TryGetValue(key, out var region)) return (region, _opaque.Contains(key));
        // Shown before its turn in the background, or never planned (new art or size): rasterise it now.
        using var bitmap = Rasterize(art, px.W, px.H, obj.Path);
        if (!_planned.TryGetValue(key, out region)) region = _atlas.Reserve(px.W, px.H);
        Store(key, region, bitmap);
        return (region, _opaque.Contains(key));
    }

    // Every picture reaches the atlas here, so its opacity is known wherever it is drawn.
    private void Store(PictureKey key, AtlasRegion region, SKBitmap bitmap)
    {
        _atlas.Upload(region, bitmap);
        _pictures[key] = region;
        if (PictureRasterizer.IsOpaque(bitmap)) _opaque.Add(key);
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
        RenderLabelPixels(obj, slot);
        _atlas.Upload(slot.Region, slot.Bitmap!);
    }

    private void RenderLabelPixels(GameObject obj, LabelSlot slot)
    {
        var label = obj.Label!;
        slot.Bitmap ??= new SKBitmap(PictureRasterizer.Format.WithSize((int)slot.Region.Source.Width, (int)slot.Region.Source.Height));
        LabelRasterizer.Render(slot.Bitmap, label.Text, label.Color, label.FontSize * CappedUnit(label.Box, PreparedUnit(obj)), label.Align);
        slot.Version = label.Version;
    }

    /// <summary>
    /// Rasterises the pictures and labels the scene shows as loaded, for a screen of that size,
    /// ahead of its first Draw: on any thread (no raylib), while the window opens, and before
    /// anything else touches the scene. The first Draw of the scene takes what still fits.
    /// </summary>
    public void RasterizeAhead(Scene scene, int screenWidth, int screenHeight)
    {
        var geometry = ScreenGeometry.For(scene, screenWidth, screenHeight);
        var scale = new Vector2(geometry.WorldUnitPixels, geometry.CanvasUnitPixels);
        var pictures = new Dictionary<PictureKey, string>();
        var labels = new List<GameObject>();
        foreach (var obj in scene.Order)
        {
            if (!obj.ActiveInHierarchy || obj.Alpha <= 0f) continue;
            float unit = obj.IsCanvas ? scale.Y : scale.X;
            if (obj.Sprite is { } s)
            {
                var (w, h) = PixelSize(s.Size, unit);
                pictures.TryAdd(new PictureKey(s.Art, w, h), obj.Path);
            }
            if (obj.Label != null) labels.Add(obj);
        }
        var keys = pictures.Keys.ToArray();
        var bitmaps = new SKBitmap[keys.Length];
        var labelBitmaps = new SKBitmap[labels.Count];
        Parallel.For(0, keys.Length + labels.Count, i =>
        {
            if (i < keys.Length) { bitmaps[i] = Rasterize(keys[i].Art, keys[i].W, keys[i].H, pictures[keys[i]]); return; }
            var obj = labels[i - keys.Length];
            var label = obj.Label!;
            float unit = obj.IsCanvas ? scale.Y : scale.X;
            var (w, h) = PixelSize(label.Box, unit);
            var bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(w, h));
            LabelRasterizer.Render(bitmap, label.Text, label.Color, label.FontSize * CappedUnit(label.Box, unit), label.Align);
            labelBitmaps[i - keys.Length] = bitmap;
        });
        var ahead = new Ahead(scene, scale, new(), new());
        for (int i = 0; i < keys.Length; i++) ahead.Pictures[keys[i]] = bitmaps[i];
        for (int i = 0; i < labels.Count; i++) ahead.Labels[labels[i]] = (labels[i].Label!.Version, labels[i].Label!.Box, labels[i].Label!.FontSize, labelBitmaps[i]);
        Interlocked.Exchange(ref _ahead, ahead)?.Dispose();
    }

    /// <summary>
    /// Packs every picture and label of the scene into a fresh atlas sized to hold them, and
    /// rasterises in parallel what this frame shows; pictures of hidden objects follow on a
    /// background thread (uploaded by a later Draw), hidden labels when first drawn.
    /// </summary>
    private void Prepare(Scene scene, in ScreenGeometry geometry)
    {
        DidHeavyWork = true;
        _prepared = scene;
        _preparedScale = _pendingScale = new Vector2(geometry.WorldUnitPixels, geometry.CanvasUnitPixels);
        Interlocked.Increment(ref _generation);
        _atlas.Dispose();
        _atlas = new TextureAtlas();
        _pictures.Clear();
        _opaque.Clear();
        _planned.Clear();
        _cache.Valid = false;
        DropArrived();
        _sprites.Clear();
        foreach (var slot in _labels.Values) slot.Bitmap?.Dispose();
        _labels.Clear();

        var pictureJobs = new Dictionary<PictureKey, (string User, bool Shown)>();
        var labelObjects = new List<GameObject>();
        foreach (var obj in scene.Order)
        {
            bool shown = obj.ActiveInHierarchy && obj.Alpha > 0f;
            if (obj.Sprite is { } s)
            {
                var (w, h) = PixelSize(s.Size, PreparedUnit(obj));
                var key = new PictureKey(s.Art, w, h);
                if (!pictureJobs.TryGetValue(key, out var job) || (shown && !job.Shown)) pictureJobs[key] = (obj.Path, shown);
            }
            if (obj.Label != null) labelObjects.Add(obj);
        }
        // Tall pictures first packs shelves tightly.
        var keys = pictureJobs.Keys.OrderByDescending(k => k.H).ToArray();
        var sizes = new List<(int W, int H)>(keys.Length + labelObjects.Count);
        foreach (var k in keys) sizes.Add((k.W, k.H));
        foreach (var obj in labelObjects) sizes.Add(PixelSize(obj.Label!.Box, PreparedUnit(obj)));
        var regions = _atlas.Reserve(sizes);
        for (int i = 0; i < keys.Length; i++) _planned[keys[i]] = regions[i];

        // What was rasterised ahead for this scene at this scale is used as it stands.
        var ahead = Interlocked.Exchange(ref _ahead, null);
        if (ahead != null && (!ReferenceEquals(ahead.Scene, scene) || ahead.Scale != _preparedScale))
        {
            ahead.Dispose();
            ahead = null;
        }
        if (ahead != null)
            foreach (var (key, bitmap) in ahead.Pictures)
            {
                if (_planned.TryGetValue(key, out var region)) Store(key, region, bitmap);
                bitmap.Dispose();
            }

        var shownKeys = keys.Where(k => pictureJobs[k].Shown && !_pictures.ContainsKey(k)).ToArray();
        var bitmaps = new SKBitmap[shownKeys.Length];
        Parallel.For(0, shownKeys.Length, i => bitmaps[i] = Rasterize(shownKeys[i].Art, shownKeys[i].W, shownKeys[i].H, pictureJobs[shownKeys[i]].User));
        for (int i = 0; i < shownKeys.Length; i++)
        {
            Store(shownKeys[i], _planned[shownKeys[i]], bitmaps[i]);
            bitmaps[i].Dispose();
        }

        var labelSlots = new LabelSlot[labelObjects.Count];
        for (int i = 0; i < labelSlots.Length; i++)
        {
            var label = labelObjects[i].Label!;
            var region = regions[keys.Length + i];
            labelSlots[i] = new LabelSlot { Region = region, Box = label.Box, FontSize = label.FontSize, Generation = _generation };
            _labels[labelObjects[i]] = labelSlots[i];
            if (ahead != null && ahead.Labels.Remove(labelObjects[i], out var made))
            {
                if (made.Version == label.Version && made.Box == label.Box && made.FontSize == label.FontSize
                    && made.Bitmap.Width == (int)region.Source.Width && made.Bitmap.Height == (int)region.Source.Height)
                {
                    labelSlots[i].Bitmap = made.Bitmap;
                    labelSlots[i].Version = made.Version;
                    _atlas.Upload(region, made.Bitmap);
                }
                else made.Bitmap.Dispose();
            }
        }
        ahead?.Dispose();
        var shownLabels = Enumerable.Range(0, labelSlots.Length)
            .Where(i => labelSlots[i].Bitmap == null && labelObjects[i].ActiveInHierarchy && labelObjects[i].Alpha > 0f).ToArray();
        Parallel.ForEach(shownLabels, i => RenderLabelPixels(labelObjects[i], labelSlots[i]));
        foreach (var i in shownLabels) _atlas.Upload(labelSlots[i].Region, labelSlots[i].Bitmap!);

        var hidden = keys.Where(k => !pictureJobs[k].Shown).Select(k => (Key: k, pictureJobs[k].User)).ToArray();
        if (hidden.Length > 0) RasterizeLater(hidden, _generation);
        else _source.TrimCacheSoon();
    }

    // Off the window's thread: the pictures go to a queue that Draw uploads from.
    private void RasterizeLater((PictureKey Key, string User)[] jobs, int generation) => _late = Task.Run(() =>
    {
        foreach (var (key, user) in jobs)
        {
            if (Volatile.Read(ref _generation) != generation) return;
            _arrived.Enqueue((generation, key, Rasterize(key.Art, key.W, key.H, user)));
        }
        _source.TrimCacheSoon();
    });

    private void UploadArrived()
    {
        while (_arrived.TryDequeue(out var done))
        {
            using var bitmap = done.Bitmap;
            if (done.Generation != _generation || _pictures.ContainsKey(done.Key) || !_planned.TryGetValue(done.Key, out var region)) continue;
            Store(done.Key, region, bitmap);
        }
    }

    private void DropArrived()
    {
        while (_arrived.TryDequeue(out var done)) done.Bitmap.Dispose();
    }

    /// <summary>A premultiplied colour for the premultiplied-alpha blend.</summary>
    private static Color ToColor(Rgba c, float alpha)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Releases the atlas; waits for the picture being rasterised in the background, if any, and drops the rest.</summary>
    public void Dispose()
    {
        Interlocked.Increment(ref _generation);
        _late.Wait();
        DropArrived();
        Interlocked.Exchange(ref _ahead, null)?.Dispose();
        _atlas.Dispose();
        _cache.Dispose();
        foreach (var slot in _labels.Values) slot.Bitmap?.Dispose();
        _labels.Clear();
    }
}
