using System.Collections.Concurrent;
using System.Numerics;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.SceneGraph;
using Raylib_cs;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>A picture as rasterised: which art, at how many pixels.</summary>
internal readonly record struct PictureKey(string Art, int W, int H);

/// <summary>
/// The pixels of one scene at one display scale, in the atlas. Only what the view shows is
/// planned and rasterised when the scene is prepared (in parallel, each uploaded as it is
/// done); what lies near the view, shown or not, follows off the window's thread as the
/// camera comes to it; anything else is rasterised the first time it is drawn. A page of the
/// atlas is resident whole, so pictures of views the player has not gone to take no memory,
/// and the pages of views left behind are freed (<see cref="FreeLeftBehind"/>).
/// Window thread only, except RasterizeAhead.
/// </summary>
internal sealed class ScenePictures : IDisposable
{
    private readonly PictureSource _source;
    private readonly Log _log;
    private readonly Dictionary<PictureKey, AtlasRegion> _pictures = new();
    // Pictures without a transparent texel: one that covers the viewport hides all beneath it.
    private readonly HashSet<PictureKey> _opaque = new();
    // Reserved for the prepared scene's pictures that are not uploaded yet.
    private readonly Dictionary<PictureKey, AtlasRegion> _planned = new();
    private readonly Dictionary<GameObject, SpriteSlot> _sprites = new();
    private readonly Dictionary<GameObject, LabelSlot> _labels = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    // Asked of the background job since the scene was prepared.
    private readonly HashSet<PictureKey> _requested = new();
    private readonly List<(PictureKey Key, string User)> _near = new();
    private RectF _prefetchedAround;
    private readonly LateRaster _late = new();
    private readonly PageUse _use = new();
    private readonly Func<int, bool> _isLive;
    // Pictures of a freed page, gathered before they are removed.
    private readonly List<PictureKey> _gone = new();
    // Raised when a page is freed: every sprite's region is looked up again.
    private int _freedPages;
    private readonly Func<PictureKey, string, SKBitmap> _rasterizeKey;
    private readonly Action _trimCache;
    private TextureAtlas _atlas = new();
    private Ahead? _ahead;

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

    private sealed class SpriteSlot
    {
        public string Art = "";
        public Vector2 Size;
        public int Generation = -1;
        public int FreedPages;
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

    public ScenePictures(PictureSource source, Log log)
    {
        _source = source;
        _log = log;
        _rasterizeKey = (key, user) => Rasterize(key.Art, key.W, key.H, user);
        _trimCache = source.TrimCacheSoon;
        _isLive = page => _atlas.IsLive(page);
    }

    /// <summary>The scene prepared last (null before the first).</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Pixels per world unit and per canvas unit the pictures were made for.</summary>
    public Vector2 Scale { get; private set; }

    /// <summary>Which preparation the regions belong to: they change with it.</summary>
    public int Generation => _late.Generation;

    public Texture2D Texture(int page) => _atlas.Texture(page);

    private float Unit(GameObject obj) => obj.IsCanvas ? Scale.Y : Scale.X;

    /// <summary>Where the object's sprite is in the atlas, rasterised now if it is not there yet (new art or size).</summary>
    public (AtlasRegion Region, bool Opaque) Sprite(GameObject obj)
    {
        var sprite = obj.Sprite!;
        if (!_sprites.TryGetValue(obj, out var slot)) _sprites[obj] = slot = new SpriteSlot();
        if (slot.Generation != Generation || slot.FreedPages != _freedPages || !ReferenceEquals(slot.Art, sprite.Art) || slot.Size != sprite.Size)
        {
            slot.Art = sprite.Art;
            slot.Size = sprite.Size;
            slot.Generation = Generation;
            slot.FreedPages = _freedPages;
            (slot.Region, slot.Opaque) = PictureRegion(sprite.Art, PixelSizes.Of(sprite.Size, Unit(obj)), obj);
        }
        _use.Drawn(slot.Region.Page);
        return (slot.Region, slot.Opaque);
    }

    /// <summary>Where the object's label is in the atlas, its text rendered anew when it changed.</summary>
    public AtlasRegion Label(GameObject obj)
    {
        var label = obj.Label!;
        if (!_labels.TryGetValue(obj, out var slot)) _labels[obj] = slot = new LabelSlot();
        if (slot.Generation != Generation || slot.Box != label.Box || slot.FontSize != label.FontSize) NewLabelSlot(obj, slot);
        if (slot.Version != label.Version)
        {
            RenderLabelPixels(obj, slot);
            _atlas.Upload(slot.Region, slot.Bitmap!);
        }
        _use.Drawn(slot.Region.Page);
        return slot.Region;
    }

    private (AtlasRegion Region, bool Opaque) PictureRegion(string art, (int W, int H) px, GameObject obj)
    {
        var key = new PictureKey(art, px.W, px.H);
        if (_pictures.TryGetValue(key, out var region)) return (region, _opaque.Contains(key));
        // Shown before the background job brought it, or not near the view before: rasterise it now.
        using var bitmap = Rasterize(art, px.W, px.H, obj.Path);
        region = Region(key);
        Store(key, region, bitmap);
        return (region, _opaque.Contains(key));
    }

    private AtlasRegion Region(PictureKey key) => _planned.TryGetValue(key, out var region) ? region : _atlas.Reserve(key.W, key.H);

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
        var (w, h) = PixelSizes.Of(label.Box, Unit(obj));
        slot.Bitmap?.Dispose();
        slot.Bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(w, h));
        slot.Region = _atlas.Reserve(w, h);
        slot.Box = label.Box;
        slot.FontSize = label.FontSize;
        slot.Generation = Generation;
        slot.Version = -1;
    }

    private void RenderLabelPixels(GameObject obj, LabelSlot slot)
    {
        var label = obj.Label!;
        slot.Bitmap ??= new SKBitmap(PictureRasterizer.Format.WithSize((int)slot.Region.Source.Width, (int)slot.Region.Source.Height));
        LabelRasterizer.Render(slot.Bitmap, label.Text, label.Color, label.FontSize * PixelSizes.CappedUnit(label.Box, Unit(obj)), label.Align);
        slot.Version = label.Version;
    }

    /// <summary>
    /// Rasterises the pictures and labels the scene shows as loaded, for a screen of that size,
    /// ahead of its first Draw: on any thread (no raylib), while the window opens, and before
    /// anything else touches the scene. The first Prepare of the scene takes what still fits.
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
            // Only what the first frame shows, as Prepare plans it.
            if (obj.Sprite is { } s && Seen(obj, geometry, geometry.Viewport))
            {
                var (w, h) = PixelSizes.Of(s.Size, unit);
                pictures.TryAdd(new PictureKey(s.Art, w, h), obj.Path);
            }
            if (obj.Label != null && LabelSeen(obj, geometry)) labels.Add(obj);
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
            var (w, h) = PixelSizes.Of(label.Box, unit);
            var bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(w, h));
            LabelRasterizer.Render(bitmap, label.Text, label.Color, label.FontSize * PixelSizes.CappedUnit(label.Box, unit), label.Align);
            labelBitmaps[i - keys.Length] = bitmap;
        });
        var ahead = new Ahead(scene, scale, new(), new());
        for (int i = 0; i < keys.Length; i++) ahead.Pictures[keys[i]] = bitmaps[i];
        for (int i = 0; i < labels.Count; i++) ahead.Labels[labels[i]] = (labels[i].Label!.Version, labels[i].Label!.Box, labels[i].Label!.FontSize, labelBitmaps[i]);
        Interlocked.Exchange(ref _ahead, ahead)?.Dispose();
    }

    /// <summary>Lets go of the prepared scene and its pictures (the background job's too); the next Draw prepares anew.</summary>
    public void Release()
    {
        Scene = null;
        _late.Next();
        _atlas.Dispose();
        _atlas = new TextureAtlas();
        _pictures.Clear();
        _opaque.Clear();
        _planned.Clear();
        _sprites.Clear();
        foreach (var slot in _labels.Values) slot.Bitmap?.Dispose();
        _labels.Clear();
        _requested.Clear();
        _near.Clear();
        _use.Clear();
        _prefetchedAround = default;
    }

    /// <summary>
    /// Packs what the view shows into a fresh atlas sized to hold it, rasterised in parallel and
    /// uploaded as each is done; the rest follows (<see cref="Prefetch"/>, or when first drawn).
    /// </summary>
    public void Prepare(Scene scene, in ScreenGeometry geometry)
    {
        StartupTrace.Mark("prepare");
        Release();
        Scene = scene;
        Scale = new Vector2(geometry.WorldUnitPixels, geometry.CanvasUnitPixels);
        _atlas.OwnPageTexels = OwnPageTexels(geometry.ScreenWidth, geometry.ScreenHeight);

        var pictureJobs = new Dictionary<PictureKey, string>();
        var labelObjects = new List<GameObject>();
        foreach (var obj in scene.Order)
        {
            if (!obj.ActiveInHierarchy || obj.Alpha <= 0f) continue;
            if (obj.Sprite is { } s && Seen(obj, geometry, geometry.Viewport))
            {
                var (w, h) = PixelSizes.Of(s.Size, Unit(obj));
                pictureJobs.TryAdd(new PictureKey(s.Art, w, h), obj.Path);
            }
            if (obj.Label != null && LabelSeen(obj, geometry)) labelObjects.Add(obj);
        }
        // Tall pictures first pack tightly.
        var keys = pictureJobs.Keys.OrderByDescending(k => k.H).ToArray();
        var sizes = new List<(int W, int H)>(keys.Length + labelObjects.Count);
        foreach (var k in keys) sizes.Add((k.W, k.H));
        foreach (var obj in labelObjects) sizes.Add(PixelSizes.Of(obj.Label!.Box, Unit(obj)));
        var regions = _atlas.Reserve(sizes);
        StartupTrace.Mark("atlas reserved");
        for (int i = 0; i < keys.Length; i++) _planned[keys[i]] = regions[i];

        // What was rasterised ahead for this scene at this scale is used as it stands.
        var ahead = Interlocked.Exchange(ref _ahead, null);
        if (ahead != null && (!ReferenceEquals(ahead.Scene, scene) || ahead.Scale != Scale))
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

        // Uploaded as each is done, so at most the pictures between two uploads are in memory twice.
        var shownKeys = keys.Where(k => !_pictures.ContainsKey(k)).ToArray();
        using (var made = new BlockingCollection<(PictureKey Key, SKBitmap Bitmap)>())
        {
            var work = Task.Run(() =>
            {
                try { Parallel.ForEach(shownKeys, k => made.Add((k, Rasterize(k.Art, k.W, k.H, pictureJobs[k])))); }
                finally { made.CompleteAdding(); }
            });
            foreach (var (key, bitmap) in made.GetConsumingEnumerable())
            {
                Store(key, _planned[key], bitmap);
                bitmap.Dispose();
            }
            work.GetAwaiter().GetResult();
        }
        StartupTrace.Mark("pictures uploaded");

        var labelSlots = new LabelSlot[labelObjects.Count];
        for (int i = 0; i < labelSlots.Length; i++)
        {
            var label = labelObjects[i].Label!;
            var region = regions[keys.Length + i];
            labelSlots[i] = new LabelSlot { Region = region, Box = label.Box, FontSize = label.FontSize, Generation = Generation };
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
        var shownLabels = Enumerable.Range(0, labelSlots.Length).Where(i => labelSlots[i].Bitmap == null).ToArray();
        Parallel.ForEach(shownLabels, i => RenderLabelPixels(labelObjects[i], labelSlots[i]));
        foreach (var i in shownLabels) _atlas.Upload(labelSlots[i].Region, labelSlots[i].Bitmap!);
        StartupTrace.Mark("labels uploaded");
        Prefetch(scene, geometry);
    }

    /// <summary>
    /// Starts rasterising, off the window's thread, the pictures of the world that lie within a
    /// view's width and height of this one, shown or not, that are not in the atlas yet: what the
    /// next view or the next step shows. Cheap when the camera has not moved.
    /// </summary>
    public void Prefetch(Scene scene, in ScreenGeometry geometry)
    {
        var v = geometry.Viewport;
        if (v == _prefetchedAround && ReferenceEquals(scene, Scene) && geometry.WorldView == _prefetchedView) return;
        _prefetchedAround = v;
        _prefetchedView = geometry.WorldView;
        var near = new RectF(v.X - v.Width, v.Y - v.Height, v.Width * 3, v.Height * 3);
        _near.Clear();
        _use.NewNear();
        foreach (var obj in scene.Order)
        {
            if (obj.IsCanvas || obj.Sprite is not { } s || !Seen(obj, geometry, near)) continue;
            var (w, h) = PixelSizes.Of(s.Size, Unit(obj));
            var key = new PictureKey(s.Art, w, h);
            if (_pictures.TryGetValue(key, out var held) || _planned.TryGetValue(key, out held)) _use.Near(held.Page);
            else if (_requested.Add(key)) _near.Add((key, obj.Path));
        }
        if (_near.Count > 0)
        {
            // Reserved together, tall ones first, so what a new page is made for fills it.
            _near.Sort(static (a, b) => b.Key.H.CompareTo(a.Key.H));
            var sizes = new (int W, int H)[_near.Count];
            for (int i = 0; i < sizes.Length; i++) sizes[i] = (_near[i].Key.W, _near[i].Key.H);
            var regions = _atlas.Reserve(sizes);
            for (int i = 0; i < sizes.Length; i++)
            {
                _planned[_near[i].Key] = regions[i];
                _use.Near(regions[i].Page);
            }
            _late.Start(_near.ToArray(), _rasterizeKey, _trimCache);
        }
        else _source.TrimCacheSoon();
    }

    private RectF _prefetchedView;

    // Whether the object's sprite or label, drawn now, would reach into the rectangle (pixels).
    private static bool Seen(GameObject obj, in ScreenGeometry geometry, RectF area) => ScreenRect.OfSprite(obj, geometry).Reaches(area);

    private static bool LabelSeen(GameObject obj, in ScreenGeometry geometry) => ScreenRect.OfLabel(obj, geometry).Reaches(geometry.Viewport);

    /// <summary>A frame begins: what the background job has made since the last one is uploaded.</summary>
    public void BeginFrame()
    {
        _use.NextFrame();
        UploadArrived();
    }

    /// <summary>A picture of a quarter of the screen or more is a view's backdrop (a wall, a close-up, a detail view): it gets a page of its own.</summary>
    private static long OwnPageTexels(int screenWidth, int screenHeight) => (long)screenWidth * screenHeight / 4;

    // Pictures neither drawn for this many frames nor near the view let go of their page.
    private const int KeptFrames = 90;
    // Past this many screens' worth of pages, those not drawn for a few frames nor near go at once.
    private const int HeldScreens = 8;
    private const int SoonFrames = 10;

    /// <summary>
    /// Frees the pages of views left behind: none of their pictures drawn for a while (1.5 s at
    /// 60 frames a second) nor near the view, or, while the pages held come to more than
    /// HeldScreens screens of that size, for a few frames, those drawn longest ago first (a quick
    /// round of close-ups and detail views otherwise keeps every one of them). A page is resident
    /// whole (software GL too); its pictures are rasterised again (from the picture cache) as
    /// their view comes near again, or when next drawn (a window, an item's detail view).
    /// </summary>
    public void FreeLeftBehind(int screenWidth, int screenHeight)
    {
        long budget = (long)HeldScreens * screenWidth * screenHeight * 4;
        if (_use.Frame % 15 != 0 && (_use.Frame % 3 != 0 || HeldBytes() <= budget)) return;
        long bytes = 0;
        int pages = 0;
        for (int page = 0; page < _atlas.PageCount; page++)
        {
            if (!_atlas.IsLive(page) || !_use.LeftBehind(page, KeptFrames)) continue;
            bytes += _atlas.PageBytes(page);
            pages++;
            Forget(page);
        }
        if (pages > 0) _log.Info($"Pictures not drawn for a while let go: {pages} atlas page(s), {bytes / 1048576.0:0.0} MiB");
        (pages, bytes) = (0, 0);
        for (long held = HeldBytes(); held > budget;)
        {
            int page = _use.Stalest(SoonFrames, _isLive);
            if (page < 0) break;
            long size = _atlas.PageBytes(page);
            held -= size;
            bytes += size;
            pages++;
            Forget(page);
        }
        if (pages > 0) _log.Info($"Pictures held past {HeldScreens} screens let go: {pages} atlas page(s), {bytes / 1048576.0:0.0} MiB");
    }

    private long HeldBytes()
    {
        long held = 0;
        for (int page = 0; page < _atlas.PageCount; page++) held += _atlas.PageBytes(page);
        return held;
    }

    private void Forget(int page)
    {
        _atlas.Free(page);
        _freedPages++;
        _gone.Clear();
        foreach (var (key, region) in _pictures)
            if (region.Page == page) _gone.Add(key);
        foreach (var (key, region) in _planned)
            if (region.Page == page) _gone.Add(key);
        foreach (var key in _gone)
        {
            _pictures.Remove(key);
            _planned.Remove(key);
            _opaque.Remove(key);
            // Asked for again when its view comes near.
            _requested.Remove(key);
        }
        foreach (var slot in _labels.Values)
            if (slot.Region.Page == page && slot.Generation == Generation)
            {
                slot.Generation = -1;
                slot.Bitmap?.Dispose();
                slot.Bitmap = null;
            }
    }

    private void UploadArrived()
    {
        while (_late.TryTake(out var key, out var made))
        {
            using var bitmap = made;
            if (!_pictures.ContainsKey(key)) Store(key, Region(key), bitmap);
        }
    }

    /// <summary>Releases the atlas; waits for the picture being rasterised in the background, if any, and drops the rest.</summary>
    public void Dispose()
    {
        _late.Stop();
        Interlocked.Exchange(ref _ahead, null)?.Dispose();
        _atlas.Dispose();
        foreach (var slot in _labels.Values) slot.Bitmap?.Dispose();
        _labels.Clear();
    }
}
