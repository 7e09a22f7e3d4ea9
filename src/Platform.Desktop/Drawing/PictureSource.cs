using EscapeRoom.Platform.Desktop.Memory;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Pixels of an art file at a size: from the disk cache when it has them (no SVG parsed at
/// all), else parsed, rasterised and stored for next time. Safe from the rasterising threads.
/// </summary>
public sealed class PictureSource
{
    private readonly SvgLibrary _svgs;
    private int _stored;

    /// <param name="cache">Null draws every picture from its SVG.</param>
    public PictureSource(SvgLibrary svgs, PictureCache? cache)
    {
        _svgs = svgs;
        Cache = cache;
    }

    public PictureCache? Cache { get; }

    /// <summary>What is wrong with an art file, or null when it draws: an SVG once parsed fine is trusted by its fingerprint.</summary>
    public string? Check(string art)
    {
        var file = _svgs.Files.Get(art);
        if (file.Fingerprint == null) return file.Problem;
        if (Cache != null && Cache.IsKnownGood(file.Fingerprint)) return null;
        var problem = _svgs.Check(art);
        if (problem == null) Cache?.MarkGood(file.Fingerprint);
        return problem;
    }

    /// <summary>The picture over exactly width × height pixels; a broken file gives the placeholder and its problem.</summary>
    public SKBitmap Render(string art, int width, int height, out string? problem)
    {
        var file = _svgs.Files.Get(art);
        problem = file.Problem;
        if (file.Fingerprint == null) return PictureRasterizer.Render(null, width, height);
        var key = PictureCache.Key(file.Fingerprint, width, height);
        if (Cache?.TryLoad(key, width, height) is { } cached) return cached;
        SKBitmap bitmap;
        using (var svg = _svgs.Open(art))
        {
            problem = svg.Problem;
            bitmap = PictureRasterizer.Render(svg.Picture, width, height);
            if (svg.Picture == null) return bitmap;
        }
        if (Cache != null && Cache.Store(key, bitmap)) Interlocked.Increment(ref _stored);
        return bitmap;
    }

    /// <summary>The parse garbage the background check lets build up before it is collected.</summary>
    public const long PrefetchGarbageBytes = 4L << 20;

    /// <summary>
    /// Checks in the background every SVG the cache can't vouch for, so a later scene's load
    /// doesn't wait on the parser. One file at a time, its garbage collected every few MiB: on a
    /// first start all of them are parsed, and in parallel their garbage stayed resident (about
    /// 20 MiB at the title). Cancelling stops it between files; the task ends once no parse is in
    /// flight (Skia must not be busy on another thread while the process exits).
    /// </summary>
    public Task Prefetch(CancellationToken cancel = default) => Task.Run(() =>
    {
        var garbage = new GarbageBound(PrefetchGarbageBytes);
        foreach (var art in _svgs.Files.Names())
        {
            if (cancel.IsCancellationRequested) return;
            var file = _svgs.Files.Get(art);
            if (file.Fingerprint == null || Cache?.IsKnownGood(file.Fingerprint) == true) continue;
            Check(art);
            garbage.Step();
        }
    }, CancellationToken.None);

    /// <summary>Bounds the cache's size in the background when pictures were added since the last time.</summary>
    public void TrimCacheSoon()
    {
        if (Cache == null || Interlocked.Exchange(ref _stored, 0) == 0) return;
        Task.Run(Cache.Trim);
    }
}
