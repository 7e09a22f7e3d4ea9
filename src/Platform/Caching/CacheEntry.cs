using Microsoft.Win32.SafeHandles;

namespace EscapeRoom.Platform.Caching;

/// <summary>
/// An entry of a cache folder held open and read in pieces, its checksum checked once as it was
/// opened. Entries are replaced by a rename, never written in place, so what the handle reads
/// stays the entry that was checked, even if the folder's bound deletes it meanwhile.
/// </summary>
public sealed class CacheEntry : IDisposable
{
    private readonly SafeFileHandle _file;
    private readonly long _start;

    internal CacheEntry(SafeFileHandle file, long start, long length)
    {
        _file = file;
        _start = start;
        Length = length;
    }

    /// <summary>The payload's length in bytes.</summary>
    public long Length { get; }

    /// <summary>
    /// Fills into from the payload's offset on. A read the disk refuses, or one cut short,
    /// leaves the rest zeros (silence, for samples) rather than failing what plays it.
    /// </summary>
    public void Read(long offset, Span<byte> into)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset + into.Length, Length);
        try
        {
            while (!into.IsEmpty)
            {
                int n = RandomAccess.Read(_file, into, _start + offset);
                if (n <= 0) break;
                into = into[n..];
                offset += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        into.Clear();
    }

    public void Dispose() => _file.Dispose();
}
