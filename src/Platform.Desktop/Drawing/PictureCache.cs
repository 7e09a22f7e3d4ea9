using System.Buffers.Binary;
using System.IO.Hashing;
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
    private const int HeaderSize = 32;
    private const string PictureExtension = ".px";
    private const string GoodExtension = ".ok";
    private readonly long _maxBytes;

    public PictureCache(string folder, long maxBytes = DefaultMaxBytes)
    {
        Folder = folder;
        _maxBytes = maxBytes;
    }

    public string Folder { get; }

    /// <summary>A short name for an SVG's bytes: equal bytes, equal name.</summary>
    public static string Fingerprint(ReadOnlySpan<byte> svg) => Convert.ToHexStringLower(XxHash128.Hash(svg));

    /// <summary>The entry name of the SVG with that fingerprint at width × height pixels.</summary>
    public static string Key(string fingerprint, int width, int height) => $"{fingerprint}-{width}x{height}-v{FormatVersion}";

    private string PicturePath(string key) => Path.Combine(Folder, key + PictureExtension);
    private string GoodPath(string fingerprint) => Path.Combine(Folder, $"{fingerprint}-v{FormatVersion}{GoodExtension}");

    /// <summary>The cached pixels of exactly that size, or null on a miss; a damaged entry is removed.</summary>
    public SKBitmap? TryLoad(string key, int width, int height)
    {
        var path = PicturePath(key);
        SKBitmap? bitmap = null;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            long payload = (long)width * height * 4;
            Span<byte> header = stackalloc byte[HeaderSize];
            if (RandomAccess.GetLength(file) != HeaderSize + payload || RandomAccess.Read(file, header, 0) != HeaderSize
                || !HeaderMatches(header, width, height, payload))
                return Damaged(path);
            bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(width, height));
            var span = Pixels(bitmap);
            if (ReadFully(file, span, HeaderSize) != payload || XxHash64.HashToUInt64(span) != BinaryPrimitives.ReadUInt64LittleEndian(header[24..]))
            {
                bitmap.Dispose();
                return Damaged(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bitmap?.Dispose();
            return null;
        }
        Touch(path);
        return bitmap;
    }

    /// <summary>Writes the pixels under the key, whole or not at all (a temporary file renamed into place); false when the disk refused.</summary>
    public bool Store(string key, SKBitmap bitmap)
    {
        var path = PicturePath(key);
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var pixels = Pixels(bitmap);
            Span<byte> header = stackalloc byte[HeaderSize];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], bitmap.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], bitmap.Height);
            BinaryPrimitives.WriteInt64LittleEndian(header[16..], pixels.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header[24..], XxHash64.HashToUInt64(pixels));
            using (var file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write))
            {
                RandomAccess.Write(file, header, 0);
                RandomAccess.Write(file, pixels, HeaderSize);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return false;
        }
    }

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

    /// <summary>Deletes the least recently used entries until the folder holds at most the bound; leftovers of interrupted writes go too.</summary>
    public void Trim()
    {
        try
        {
            var dir = new DirectoryInfo(Folder);
            if (!dir.Exists) return;
            var stale = DateTime.UtcNow - TimeSpan.FromMinutes(10);
            var entries = new List<FileInfo>();
            foreach (var f in dir.EnumerateFiles())
            {
                if (f.Extension == ".tmp") { if (f.LastWriteTimeUtc < stale) TryDelete(f.FullName); }
                else if (f.Extension is PictureExtension or GoodExtension) entries.Add(f);
            }
            long total = entries.Sum(f => f.Length);
            foreach (var f in entries.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= _maxBytes) break;
                if (f.Extension != PictureExtension) continue;
                if (TryDelete(f.FullName)) total -= f.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool HeaderMatches(ReadOnlySpan<byte> header, int width, int height, long payload) =>
        BinaryPrimitives.ReadUInt32LittleEndian(header) == Magic
        && BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == FormatVersion
        && BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == width
        && BinaryPrimitives.ReadInt32LittleEndian(header[12..]) == height
        && BinaryPrimitives.ReadInt64LittleEndian(header[16..]) == payload;

    private static long ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset)
    {
        long done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(file, into[(int)done..], offset + done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    private static unsafe Span<byte> Pixels(SKBitmap bitmap) => new((void*)bitmap.GetPixels(), bitmap.ByteCount);

    private static SKBitmap? Damaged(string path)
    {
        TryDelete(path);
        return null;
    }

    // The modification time orders eviction: a picture in use stays.
    private static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
