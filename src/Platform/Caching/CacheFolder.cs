using System.Buffers.Binary;
using System.IO.Hashing;
using Microsoft.Win32.SafeHandles;

namespace EscapeRoom.Platform.Caching;

/// <summary>
/// Entries of one kind in a cache folder, each a file of a 32-byte header (magic, format
/// version, two numbers that describe the payload, its length and checksum) and the payload.
/// Writes are whole or not at all (a temporary file renamed into place); every fault
/// (missing, short, damaged, unwritable) reads as a miss, so the cache only ever saves work.
/// Several kinds may share one folder: each bounds only the files of its own extension.
/// </summary>
public sealed class CacheFolder
{
    private const int HeaderSize = 32;
    private const string TempExtension = ".tmp";
    private readonly uint _magic;
    private readonly int _version;
    private readonly string _extension;
    private readonly long _maxBytes;

    /// <param name="extension">Names this kind's entries, with its dot (".px").</param>
    /// <param name="magic">First four bytes of every entry of this kind.</param>
    /// <param name="version">Written into each entry; an entry of another version is a miss.</param>
    public CacheFolder(string folder, string extension, uint magic, int version, long maxBytes)
    {
        Folder = folder;
        _extension = extension;
        _magic = magic;
        _version = version;
        _maxBytes = maxBytes;
    }

    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name + _extension);

    /// <summary>Fills payload from the entry when its header says (a, b, payload.Length) and the checksum holds; a damaged entry is removed.</summary>
    public bool TryRead(string name, int a, int b, Span<byte> payload)
    {
        var path = PathOf(name);
        try
        {
            using (var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete))
            {
                Span<byte> header = stackalloc byte[HeaderSize];
                if (RandomAccess.GetLength(file) != HeaderSize + payload.Length || RandomAccess.Read(file, header, 0) != HeaderSize
                    || !HeaderMatches(header, a, b, payload.Length)
                    || ReadFully(file, payload, HeaderSize) != payload.Length
                    || XxHash64.HashToUInt64(payload) != BinaryPrimitives.ReadUInt64LittleEndian(header[24..]))
                {
                    file.Dispose();
                    TryDelete(path);
                    return false;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        Touch(path);
        return true;
    }

    /// <summary>
    /// Opens the entry to be read in pieces when its header says (a, b, payloadLength) and the
    /// checksum holds (read through once, a block at a time, nothing kept); a damaged entry is
    /// removed. Counts as a use. The caller disposes what it gets.
    /// </summary>
    public CacheEntry? TryOpen(string name, int a, int b, long payloadLength)
    {
        var path = PathOf(name);
        SafeFileHandle? file = null;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (RandomAccess.GetLength(file) != HeaderSize + payloadLength || RandomAccess.Read(file, header, 0) != HeaderSize
                || !HeaderMatches(header, a, b, payloadLength)
                || Checksum(file, HeaderSize, payloadLength) != BinaryPrimitives.ReadUInt64LittleEndian(header[24..]))
            {
                file.Dispose();
                TryDelete(path);
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            return null;
        }
        Touch(path);
        return new CacheEntry(file, HeaderSize, payloadLength);
    }

    // The payload's checksum; null when the file ends short of it.
    private static ulong? Checksum(SafeFileHandle file, long offset, long length)
    {
        var hash = new XxHash64();
        Span<byte> block = stackalloc byte[16 << 10];
        for (long done = 0; done < length;)
        {
            int n = RandomAccess.Read(file, block[..(int)Math.Min(block.Length, length - done)], offset + done);
            if (n <= 0) return null;
            hash.Append(block[..n]);
            done += n;
        }
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>
    /// True when an entry whose header says (a, b, payloadLength) is there at its full length;
    /// the payload is not read, so a damaged one is still found by TryRead. Counts as a use.
    /// </summary>
    public bool Holds(string name, int a, int b, long payloadLength)
    {
        var path = PathOf(name);
        try
        {
            using (var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete))
            {
                Span<byte> header = stackalloc byte[HeaderSize];
                if (RandomAccess.GetLength(file) != HeaderSize + payloadLength || RandomAccess.Read(file, header, 0) != HeaderSize
                    || !HeaderMatches(header, a, b, payloadLength))
                    return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        Touch(path);
        return true;
    }

    /// <summary>Writes the entry whole or not at all; false when the disk refused.</summary>
    public bool Write(string name, int a, int b, ReadOnlySpan<byte> payload)
    {
        var path = PathOf(name);
        var temp = $"{path}.{Guid.NewGuid():N}{TempExtension}";
        Interlocked.Increment(ref _writing);
        try
        {
            Directory.CreateDirectory(Folder);
            Span<byte> header = stackalloc byte[HeaderSize];
            BinaryPrimitives.WriteUInt32LittleEndian(header, _magic);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], _version);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], a);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], b);
            BinaryPrimitives.WriteInt64LittleEndian(header[16..], payload.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header[24..], XxHash64.HashToUInt64(payload));
            using (var file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write))
            {
                RandomAccess.Write(file, header, 0);
                RandomAccess.Write(file, payload, HeaderSize);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return false;
        }
        finally
        {
            Interlocked.Decrement(ref _writing);
        }
    }

    private static int _writing;

    /// <summary>
    /// Waits until no entry of any cache folder is being written, at most the timeout; true when
    /// none is. A process that ends at once afterwards keeps every entry it had begun to write.
    /// </summary>
    public static bool AwaitWrites(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Volatile.Read(ref _writing) > 0)
        {
            if (Environment.TickCount64 >= until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Deletes this kind's least recently used entries until they total at most the bound; leftovers of interrupted writes go too.</summary>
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
                if (f.Extension == TempExtension) { if (f.LastWriteTimeUtc < stale) TryDelete(f.FullName); }
                else if (f.Extension == _extension) entries.Add(f);
            }
            long total = entries.Sum(f => f.Length);
            foreach (var f in entries.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (total <= _maxBytes) break;
                if (TryDelete(f.FullName)) total -= f.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private bool HeaderMatches(ReadOnlySpan<byte> header, int a, int b, long payload) =>
        BinaryPrimitives.ReadUInt32LittleEndian(header) == _magic
        && BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == _version
        && BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == a
        && BinaryPrimitives.ReadInt32LittleEndian(header[12..]) == b
        && BinaryPrimitives.ReadInt64LittleEndian(header[16..]) == payload;

    private static long ReadFully(SafeFileHandle file, Span<byte> into, long offset)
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

    // The modification time orders eviction: an entry in use stays.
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
