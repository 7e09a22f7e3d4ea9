using System.Collections.Concurrent;
using EscapeRoom.Platform.Content;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>An art file's bytes and their fingerprint, or why it can't be had.</summary>
public sealed record ArtFile(byte[]? Bytes, string? Fingerprint, string? Problem);

/// <summary>
/// Reads each art file once, so the picture parsed and the cache key computed come from the
/// very same bytes even when the file changes meanwhile. Safe from any thread.
/// </summary>
public sealed class ArtFiles
{
    private readonly ContentFolder _content;
    private readonly ConcurrentDictionary<string, Lazy<ArtFile>> _files = new(StringComparer.Ordinal);

    public ArtFiles(ContentFolder content) => _content = content;

    public ContentFolder Content => _content;

    public ArtFile Get(string art) =>
        _files.GetOrAdd(art, a => new Lazy<ArtFile>(() => Read(a), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>The art file names of the content's art folder.</summary>
    public string[] Names() =>
        Directory.Exists(_content.ArtDir) ? Directory.GetFiles(_content.ArtDir, "*.svg").Select(p => Path.GetFileName(p)).ToArray() : [];

    private ArtFile Read(string art)
    {
        if (!ContentFolder.IsPlainName(art)) return new(null, null, $"art name '{art}' must be a plain file name");
        var path = _content.ArtPath(art);
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new(bytes, PictureCache.Fingerprint(bytes), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(null, null, $"art file {ContentFolder.Display(path)} is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, null, $"art file {ContentFolder.Display(path)} cannot be read: {e.Message}");
        }
    }
}
