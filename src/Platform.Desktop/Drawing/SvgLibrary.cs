using System.Collections.Concurrent;
using EscapeRoom.Platform.Content;
using SkiaSharp;
using Svg.Skia;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Parses each art file once and keeps its picture; safe to use from the rasterising threads.
/// A missing or unreadable file yields null and its problem, reported by the caller.
/// </summary>
public sealed class SvgLibrary : IDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<Entry>> _entries = new(StringComparer.Ordinal);

    private sealed record Entry(SKSvg? Svg, string? Problem);

    private static readonly ConcurrentDictionary<string, SvgLibrary> Shared = new(StringComparer.Ordinal);

    public SvgLibrary(ContentFolder content) => Files = new ArtFiles(content);

    /// <summary>The bytes every picture of this library is parsed from.</summary>
    public ArtFiles Files { get; }

    /// <summary>The one library of a content folder for this process, so the art check at load and drawing parse each file once.</summary>
    public static SvgLibrary For(ContentFolder content) => Shared.GetOrAdd(content.Root, _ => new SvgLibrary(content));

    /// <summary>The parsed picture of an art file, or null with what is wrong with it.</summary>
    public SKPicture? Get(string art, out string? problem)
    {
        var entry = _entries.GetOrAdd(art, a => new Lazy<Entry>(() => Parse(a), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        problem = entry.Problem;
        return entry.Svg?.Picture;
    }

    private Entry Parse(string art)
    {
        var file = Files.Get(art);
        if (file.Bytes == null) return new Entry(null, file.Problem);
        var display = ContentFolder.Display(Files.Content.ArtPath(art));
        var svg = new SKSvg();
        try
        {
            using var stream = new MemoryStream(file.Bytes, writable: false);
            var picture = svg.Load(stream);
            if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                svg.Dispose();
                return new Entry(null, $"art file {display} is not a readable SVG picture (nothing to draw, or no size)");
            }
            return new Entry(svg, null);
        }
        catch (Exception e)
        {
            svg.Dispose();
            return new Entry(null, $"art file {display} is not a readable SVG: {e.Message}");
        }
    }

    public void Dispose()
    {
        foreach (var lazy in _entries.Values)
            if (lazy.IsValueCreated) lazy.Value.Svg?.Dispose();
        _entries.Clear();
    }
}
