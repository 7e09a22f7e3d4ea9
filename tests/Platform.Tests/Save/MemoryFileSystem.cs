/*
 * Stands in for a real disk so that save tests can look at the state a crash would leave. Each
 * folder change is made at once on the visible names and also queued as an action that can repeat
 * it on another name table. SyncFolder turns the visible names into the durable ones and empties
 * the queue, while flushing an open file settles only its bytes. AfterCrash starts from the
 * durable names, replays the first queued actions and builds a separate disk from the result.
 */
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>
/// A disk in memory that remembers what has been synced: file bytes survive a crash once
/// flushed, folder changes (create, rename, delete) once the folder is synced. A crash keeps
/// some first part of the unsynced folder changes, in order, as a journaling file system does.
/// </summary>
internal sealed class MemoryFileSystem : IStoreFileSystem
{
    /// <summary>
    /// The contents of a file apart from its names, so a rename or a link carries both the written
    /// and the flushed bytes along.
    /// </summary>
    private sealed class Node
    {
        public List<byte> Data = new();
        public byte[] Synced = [];
    }

    private readonly Dictionary<string, Node> _visible = new(StringComparer.Ordinal);
    private Dictionary<string, Node> _durable = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in the order the changes were made; each action works on the table it is given, so
    /// AfterCrash can replay it on a copy without touching this disk.
    /// </summary>
    private readonly List<Action<Dictionary<string, Node>>> _pending = new();
    private readonly HashSet<string> _folders = new(StringComparer.Ordinal);

    public int UnsyncedFolderChanges => _pending.Count;

    public IReadOnlyList<string> Paths => _visible.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>The disk as a restart after a crash right now would find it, keeping the first
    /// <paramref name="keptFolderChanges"/> unsynced folder changes.</summary>
    public MemoryFileSystem AfterCrash(int keptFolderChanges)
    {
        var names = new Dictionary<string, Node>(_durable, StringComparer.Ordinal);
        // With a create of a temporary name and a move over the save queued, 0 keeps the old save
        // alone, 1 adds the temporary file, and 2 or more shows the move done.
        foreach (var change in _pending.Take(keptFolderChanges)) change(names);
        var image = new MemoryFileSystem();
        // Only flushed bytes go over: a file created but never flushed comes back empty.
        foreach (var (path, node) in names) image.Put(path, node.Synced);
        image._folders.UnionWith(_folders);
        return image;
    }

    /// <summary>Places a durable file, for fixtures.</summary>
    public void Put(string path, byte[] bytes)
    {
        var node = new Node { Data = new List<byte>(bytes), Synced = bytes.ToArray() };
        _visible[path] = node;
        _durable[path] = node;
        _folders.Add(Path.GetDirectoryName(path)!);
    }

    public byte[]? Read(string path) => _visible.TryGetValue(path, out var node) ? node.Data.ToArray() : null;

    public byte[]? TryReadAllBytes(string path, int maxLength)
    {
        if (!_visible.TryGetValue(path, out var node)) return null;
        if (node.Data.Count > maxLength) throw new InvalidDataException("too long");
        return node.Data.ToArray();
    }

    public StoreEntry KindOf(string path) =>
        _visible.ContainsKey(path) ? StoreEntry.File : _folders.Contains(path) ? StoreEntry.Folder : StoreEntry.None;

    /// <summary>Hard links like a Unix disk; false makes it a disk without them.</summary>
    public bool HardLinks { get; set; } = true;

    /// <summary>
    /// Both names share one node, so bytes written through either are seen through both. False
    /// means only that the disk has no links; a missing source or a taken name throws.
    /// </summary>
    public bool TryLink(string existing, string link)
    {
        if (!HardLinks) return false;
        if (!_visible.TryGetValue(existing, out var node)) throw new FileNotFoundException($"no '{existing}'");
        if (_visible.ContainsKey(link)) throw new IOException($"'{link}' exists");
        _visible[link] = node;
        _pending.Add(names =>
        {
            if (names.TryGetValue(existing, out var linked)) names[link] = linked;
        });
        return true;
    }

    /// <summary>
    /// Gives bare names, not paths, of files directly in the folder.
    /// </summary>
    public IReadOnlyList<string> ListFiles(string folder, string prefix) =>
        _visible.Keys
            .Where(p => Path.GetDirectoryName(p) == folder && Path.GetFileName(p).StartsWith(prefix, StringComparison.Ordinal))
            .Select(Path.GetFileName).ToList()!;

    public bool CreateFolder(string folder) => _folders.Add(folder);

    public IStoreWriteFile CreateNew(string path)
    {
        if (_visible.ContainsKey(path)) throw new IOException($"'{path}' exists");
        var node = new Node();
        _visible[path] = node;
        _pending.Add(names => names[path] = node);
        return new WriteFile(path, node);
    }

    public void Move(string source, string destination, bool overwrite)
    {
        if (!_visible.TryGetValue(source, out var node)) throw new FileNotFoundException($"no '{source}'");
        if (!overwrite && _visible.ContainsKey(destination)) throw new IOException($"'{destination}' exists");
        _visible.Remove(source);
        _visible[destination] = node;
        // One queued action covers both names, so a crash keeps the whole rename or nothing of it.
        _pending.Add(names =>
        {
            if (names.Remove(source, out var moved)) names[destination] = moved;
        });
    }

    public void Delete(string path)
    {
        // Deleting a missing file is silent and queues nothing.
        if (!_visible.Remove(path)) return;
        _pending.Add(names => names.Remove(path));
    }

    public void SyncFolder(string folder)
    {
        _durable = new Dictionary<string, Node>(_visible, StringComparer.Ordinal);
        _pending.Clear();
    }

    private sealed class WriteFile(string path, Node node) : IStoreWriteFile
    {
        private bool _closed;

        public string Path { get; } = path;

        public void Write(ReadOnlySpan<byte> bytes)
        {
            if (_closed) throw new ObjectDisposedException(Path);
            // Changes only the written bytes; until Flush copies them, a crash still finds the
            // earlier ones.
            node.Data.AddRange(bytes);
        }

        public void Flush()
        {
            if (_closed) throw new ObjectDisposedException(Path);
            node.Synced = node.Data.ToArray();
        }

        /// <summary>
        /// Closing does not flush.
        /// </summary>
        public void Close() => _closed = true;
    }
}
