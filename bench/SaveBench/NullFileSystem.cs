/*
 * Lets a file store go through a save without touching a disk: lookups find nothing, and writes,
 * moves, deletes and syncs do nothing, so a benchmark over it times the store's own work.
 */
using EscapeRoom.Platform.Save;

namespace EscapeRoom.SaveBench;

/// <summary>A disk that keeps nothing: a store over it does all of its own work and no I/O.</summary>
public sealed class NullFileSystem : IStoreFileSystem
{
    /// <summary>
    /// Bytes written through CreateNew are dropped, so a later read of the same path still gives
    /// null.
    /// </summary>
    public byte[]? TryReadAllBytes(string path, int maxLength) => null;
    public StoreEntry KindOf(string path) => StoreEntry.None;
    public bool TryLink(string existing, string link) => true;
    public IReadOnlyList<string> ListFiles(string folder, string prefix) => Array.Empty<string>();
    public bool CreateFolder(string folder) => false;
    public IStoreWriteFile CreateNew(string path) => new Discard(path);
    public void Move(string source, string destination, bool overwrite) { }
    public void Delete(string path) { }
    public void SyncFolder(string folder) { }

    private sealed class Discard(string path) : IStoreWriteFile
    {
        public string Path => path;
        public void Write(ReadOnlySpan<byte> bytes) { }
        public void Flush() { }
        public void Close() { }
    }
}
