using System.Runtime.InteropServices;
using EscapeRoom.Platform.Caching;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>
/// Synthesised samples kept on disk between runs, named by their recipe's fingerprint, in the
/// cache folder the pictures use. An entry is raw 32-bit float PCM behind a checksummed
/// header; a fault of any kind is a miss and the clip is synthesised again.
/// </summary>
public sealed class PcmCache
{
    /// <summary>Changes whenever the entry layout changes.</summary>
    public const int FormatVersion = 1;
    public const long DefaultMaxBytes = 64L << 20;

    private const uint Magic = 0x53505245; // "ERPS"
    private readonly CacheFolder _entries;

    public PcmCache(string folder, long maxBytes = DefaultMaxBytes) =>
        _entries = new CacheFolder(folder, ".pcm", Magic, FormatVersion, maxBytes);

    public string Folder => _entries.Folder;

    /// <summary>The samples stored under the fingerprint, when there are exactly count of them at that rate; else null.</summary>
    public float[]? TryLoad(string fingerprint, int count, int sampleRate)
    {
        var samples = new float[count];
        return _entries.TryRead(fingerprint, sampleRate, count, MemoryMarshal.AsBytes(samples.AsSpan())) ? samples : null;
    }

    /// <summary>The entry stored under the fingerprint, opened to be read in pieces, when it holds exactly count samples at that rate and is whole; else null.</summary>
    public ClipReader? TryOpen(string fingerprint, int count, int sampleRate) =>
        _entries.TryOpen(fingerprint, sampleRate, count, count * (long)sizeof(float)) is { } entry ? new StoredClip(entry, count) : null;

    /// <summary>True when count samples at that rate are stored under the fingerprint (not read, so not checked).</summary>
    public bool Holds(string fingerprint, int count, int sampleRate) => _entries.Holds(fingerprint, sampleRate, count, count * (long)sizeof(float));

    /// <summary>Stores the samples whole or not at all; false when the disk refused.</summary>
    public bool Store(string fingerprint, float[] samples, int sampleRate) =>
        _entries.Write(fingerprint, sampleRate, samples.Length, MemoryMarshal.AsBytes(samples.AsSpan()));

    /// <summary>Deletes the least recently used entries beyond the bound.</summary>
    public void Trim() => _entries.Trim();

    // Samples read from the entry as they are asked for.
    private sealed class StoredClip(CacheEntry entry, int count) : ClipReader
    {
        public override int SampleCount => count;

        public override void Read(int offset, Span<float> into) => entry.Read(offset * (long)sizeof(float), MemoryMarshal.AsBytes(into));

        protected override void Dispose(bool disposing)
        {
            if (disposing) entry.Dispose();
            base.Dispose(disposing);
        }
    }
}
