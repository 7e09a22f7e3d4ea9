/*
 * Parses the SVG files of the art folder one by one on this thread and prints what that costs in
 * time and in memory kept. Run takes its baselines after an unmeasured first pass, then holds the
 * parsed results so that growth over the baseline is what they keep. It measures again with only
 * the pictures referenced, and draws them to show they outlive their SKSvg.
 */
using System.Diagnostics;
using EscapeRoom.Platform.Content;
using SkiaSharp;
using Svg.Skia;

namespace EscapeRoom.Bench;

/// <summary>
/// What parsing the room's art costs: each SVG parsed (time), and what a parsed picture keeps
/// (the GC heap's growth and Skia's estimate of the native picture), summed over every file.
/// </summary>
internal static class SvgParse
{
    public static int Run()
    {
        var dir = new ContentFolder(Path.Combine(BenchGame.RepoRoot(), "content")).ArtDir;
        var files = Directory.GetFiles(dir, "*.svg").Order(StringComparer.Ordinal).ToArray();
        foreach (var f in files) Parse(File.ReadAllBytes(f))?.Dispose(); // the parser's first use, and the files read
        var kept = new List<SKSvg>();
        long native = 0, fileBytes = 0;
        var times = new List<double>();
        long heapBefore = Heap();
        long rssBefore = Environment.WorkingSet;
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            fileBytes += bytes.Length;
            // The clock starts after the file is read, so only the parse is timed.
            var clock = Stopwatch.StartNew();
            var svg = Parse(bytes);
            times.Add(clock.Elapsed.TotalMilliseconds);
            // A file that gives no picture still counts in the times and file bytes, but adds
            // nothing to the kept figures.
            if (svg?.Picture == null) continue;
            native += svg.Picture.ApproximateBytesUsed;
            kept.Add(svg);
        }
        long heapKept = Heap() - heapBefore;
        long rssKept = Environment.WorkingSet - rssBefore;
        Console.WriteLine($"{files.Length} art files, {fileBytes / 1024} KiB: parse median {StartupTiming.Median(times):0.00} ms, max {times.Max():0.00}, total {times.Sum():0} ms (one thread)");
        Console.WriteLine($"  kept parsed: GC heap +{heapKept / 1024} KiB, Skia's estimate of the pictures {native / 1024} KiB, RSS +{rssKept / 1024} KiB");
        // Only the native pictures kept, each one's SKSvg dropped undisposed.
        var pictures = kept.Select(s => s.Picture!).ToList();
        // The list must be emptied before Heap() runs, or it would still hold each SKSvg and the
        // second figure would repeat the first.
        kept.Clear();
        long heapPictures = Heap() - heapBefore;
        Console.WriteLine($"  only the pictures kept: GC heap +{heapPictures / 1024} KiB, RSS +{(Environment.WorkingSet - rssBefore) / 1024} KiB");
        using var bitmap = new SKBitmap(64, 64);
        using var canvas = new SKCanvas(bitmap);
        foreach (var p in pictures) canvas.DrawPicture(p);
        Console.WriteLine($"  pictures still draw after their SKSvg is collected ({pictures.Count})");
        GC.KeepAlive(pictures);
        return 0;
    }

    /// <summary>
    /// Returns null when Load yields no picture; otherwise the caller owns the SKSvg and decides
    /// when to dispose it.
    /// </summary>
    private static SKSvg? Parse(byte[] bytes)
    {
        var svg = new SKSvg();
        using var stream = new MemoryStream(bytes, writable: false);
        return svg.Load(stream) == null ? null : svg;
    }

    /// <summary>
    /// The first collection queues unreachable finalizable objects, the wait lets their finalizers
    /// run, and the second collection reclaims them.
    /// </summary>
    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
