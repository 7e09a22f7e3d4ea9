using System.Collections.Concurrent;
using EscapeRoom.Platform.Content;
using SkiaSharp;
using Svg.Skia;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Parses art files for the art check and drawing; safe to use from the rasterising threads.
/// Each file's verdict (fine, or its problem) is kept for the process's life, its parsed picture
/// only while a draw holds it or among the most recently used, up to a bound in bytes: a first
/// start checks every file, and kept parsed they would stay for good. Of a parse only the native
/// picture is kept; the SVG's document model (some 30 times its size) is left to the collector.
/// A missing or unreadable file yields no picture and its problem, reported by the caller.
/// </summary>
public sealed class SvgLibrary : IDisposable
{
    /// <summary>Skia's estimate of the pictures kept beyond those being drawn (this room's every picture takes about 0.5 MiB).</summary>
    public const long DefaultKeptBytes = 1L << 20;

    private readonly long _keptBytes;
    private readonly ConcurrentDictionary<string, Lazy<string?>> _verdicts = new(StringComparer.Ordinal);
    // One parse of a file at a time: a second thread wanting it waits for the first one's picture.
    private readonly ConcurrentDictionary<string, object> _parsing = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Dictionary<string, Parsed> _kept = new(StringComparer.Ordinal);
    private readonly LinkedList<Parsed> _recent = new();
    private long _bytes;
    private int _parses;

    private static readonly ConcurrentDictionary<string, SvgLibrary> Shared = new(StringComparer.Ordinal);

    public SvgLibrary(ContentFolder content, long keptBytes = DefaultKeptBytes)
    {
        Files = new ArtFiles(content);
        _keptBytes = keptBytes;
    }

    /// <summary>The bytes every picture of this library is parsed from.</summary>
    public ArtFiles Files { get; }

    /// <summary>The one library of a content folder for this process, so the art check at load and drawing share their verdicts and parses.</summary>
    public static SvgLibrary For(ContentFolder content) => Shared.GetOrAdd(content.Root, _ => new SvgLibrary(content));

    /// <summary>How many times a file was parsed.</summary>
    public int Parses => Volatile.Read(ref _parses);

    /// <summary>Skia's estimate of the pictures kept for the next draw (those being drawn and already let go excluded).</summary>
    public long KeptBytes { get { lock (_gate) return _bytes; } }

    /// <summary>Null for a fine SVG, else what is wrong with it, naming the file; each file is parsed for it at most once.</summary>
    public string? Check(string art) =>
        _verdicts.GetOrAdd(art, a => new Lazy<string?>(() =>
        {
            using var held = Open(a);
            return held.Problem;
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// The parsed picture of an art file, held for drawing until the result is disposed (a picture let
    /// go of meanwhile is freed then, not under the draw); parsed again when it is no longer kept.
    /// </summary>
    public HeldPicture Open(string art)
    {
        if (Take(art) is { } kept) return new HeldPicture(this, kept, null);
        // A broken file is not parsed again for every size it is drawn at.
        if (_verdicts.TryGetValue(art, out var verdict) && verdict.IsValueCreated && verdict.Value != null) return new HeldPicture(this, null, verdict.Value);
        lock (_parsing.GetOrAdd(art, _ => new object()))
        {
            if (Take(art) is { } parsedMeanwhile) return new HeldPicture(this, parsedMeanwhile, null);
            var (picture, problem) = Parse(art);
            _verdicts.TryAdd(art, new Lazy<string?>(problem));
            if (picture == null) return new HeldPicture(this, null, problem);
            var parsed = new Parsed(art, picture, Math.Max(1, picture.ApproximateBytesUsed)) { Users = 1 };
            lock (_gate)
            {
                parsed.Node = _recent.AddFirst(parsed);
                _kept[art] = parsed;
                _bytes += parsed.Bytes;
                while (_bytes > _keptBytes && _recent.Last is { } oldest) LetGo(oldest.Value);
            }
            return new HeldPicture(this, parsed, null);
        }
    }

    // The kept picture, now the most recently used and held once more; null when none is kept.
    private Parsed? Take(string art)
    {
        lock (_gate)
        {
            if (!_kept.TryGetValue(art, out var parsed)) return null;
            parsed.Users++;
            _recent.Remove(parsed.Node!);
            _recent.AddFirst(parsed.Node!);
            return parsed;
        }
    }

    // Under _gate: no longer kept; freed now unless a draw holds it.
    private void LetGo(Parsed parsed)
    {
        _recent.Remove(parsed.Node!);
        parsed.Node = null;
        _kept.Remove(parsed.Art);
        _bytes -= parsed.Bytes;
        if (parsed.Users == 0) parsed.Picture.Dispose();
    }

    internal void Release(Parsed parsed)
    {
        lock (_gate)
            if (--parsed.Users == 0 && parsed.Node == null) parsed.Picture.Dispose();
    }

    private (SKPicture? Picture, string? Problem) Parse(string art)
    {
        var file = Files.Get(art);
        if (file.Bytes == null) return (null, file.Problem);
        Interlocked.Increment(ref _parses);
        var display = ContentFolder.Display(Files.Content.ArtPath(art));
        // Not disposed: that would free the picture too. Dropped, its model goes with the next collection.
        var svg = new SKSvg();
        try
        {
            using var stream = new MemoryStream(file.Bytes, writable: false);
            var picture = svg.Load(stream);
            if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
            {
                svg.Dispose();
                return (null, $"art file {display} is not a readable SVG picture (nothing to draw, or no size)");
            }
            return (picture, null);
        }
        catch (Exception e)
        {
            svg.Dispose();
            return (null, $"art file {display} is not a readable SVG: {e.Message}");
        }
    }

    /// <summary>Lets go of every kept picture (one being drawn is freed as its draw ends); verdicts stay.</summary>
    public void Dispose()
    {
        lock (_gate)
            while (_recent.Last is { } oldest) LetGo(oldest.Value);
    }

    internal sealed class Parsed(string art, SKPicture picture, long bytes)
    {
        public string Art { get; } = art;
        public SKPicture Picture { get; } = picture;
        public long Bytes { get; } = bytes;
        // Under the library's gate: the draws holding it, and its place among the kept (null once let go).
        public int Users;
        public LinkedListNode<Parsed>? Node;
    }
}

/// <summary>An art file's parsed picture (null when broken, with its problem), held until disposed; dispose it once.</summary>
public sealed class HeldPicture : IDisposable
{
    private readonly SvgLibrary _library;
    private SvgLibrary.Parsed? _parsed;

    internal HeldPicture(SvgLibrary library, SvgLibrary.Parsed? parsed, string? problem)
    {
        _library = library;
        _parsed = parsed;
        Picture = parsed?.Picture;
        Problem = problem;
    }

    public SKPicture? Picture { get; }

    /// <summary>What is wrong with the file, naming it; null when it drew.</summary>
    public string? Problem { get; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _parsed, null) is { } parsed) _library.Release(parsed);
    }
}
