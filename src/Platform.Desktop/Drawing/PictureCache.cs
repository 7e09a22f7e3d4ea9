using System.IO.Hashing;
using EscapeRoom.Platform.Caching;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Rasterised pictures kept on disk, so a warm start draws without parsing any SVG. An entry
/// is named by the SVG's bytes, the pixel size and the format version; it holds raw
/// premultiplied RGBA behind a header with its size and checksum. Every fault (missing,
/// short, damaged, unwritable) reads as a miss: the cache only ever saves work.
/// </summary>
public sealed class PictureCache
{
    /// <summary>Changes whenever the entry layout or the rasteriser's output changes, so old entries stop matching.</summary>
    public const int FormatVersion = 1;
    public const long DefaultMaxBytes = 64L << 20;

    private const uint Magic = 0x43505245; // "ERPC"
    private const string GoodExtension = ".ok";
    private readonly CacheFolder _entries;

    public PictureCache(string folder, long maxBytes = DefaultMaxBytes) =>
        _entries = new CacheFolder(folder, ".px", Magic, FormatVersion, maxBytes);

    public string Folder => _entries.Folder;

    /// <summary>A short name for an SVG's bytes: equal bytes, equal name.</summary>
    public static string Fingerprint(ReadOnlySpan<byte> svg) => Convert.ToHexStringLower(XxHash128.Hash(svg));

    /// <summary>The entry name of the SVG with that fingerprint at width × height pixels.</summary>
    public static string Key(string fingerprint, int width, int height) => $"{fingerprint}-{width}x{height}-v{FormatVersion}";

    private string GoodPath(string fingerprint) => Path.Combine(Folder, $"{fingerprint}-v{FormatVersion}{GoodExtension}");

    /// <summary>The cached pixels of exactly that size, or null on a miss; a damaged entry is removed.</summary>
    public SKBitmap? TryLoad(string key, int width, int height)
    {
        var bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(width, height));
        if (_entries.TryRead(key, width, height, Pixels(bitmap))) return bitmap;
        bitmap.Dispose();
        return null;
    }

    /// <summary>Writes the pixels under the key, whole or not at all; false when the disk refused.</summary>
    public bool Store(string key, SKBitmap bitmap) => _entries.Write(key, bitmap.Width, bitmap.Height, Pixels(bitmap));

    /// <summary>True when an SVG with this fingerprint was once parsed fine, so it need not be parsed to be checked.</summary>
    public bool IsKnownGood(string fingerprint) => File.Exists(GoodPath(fingerprint));

    /// <summary>Records that the SVG with this fingerprint parses.</summary>
    public void MarkGood(string fingerprint)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using (File.Create(GoodPath(fingerprint))) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes the least recently used pictures until they take at most the bound; leftovers of interrupted writes go too.</summary>
    public void Trim() => _entries.Trim();

    private static unsafe Span<byte> Pixels(SKBitmap bitmap) => new((void*)bitmap.GetPixels(), bitmap.ByteCount);
}
