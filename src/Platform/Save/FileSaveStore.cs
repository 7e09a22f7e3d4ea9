using System.Diagnostics.CodeAnalysis;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Platform.Save;

/// <summary>
/// The save store on disk. Each named file is read once into a cache; loads are served from it,
/// and a batch gathers changes into one write per file. Every change writes the whole file
/// through <see cref="DurableReplace"/>, so at every instant the file or its backup holds a
/// complete committed state; damaged copies go aside through <see cref="SaveQuarantine"/>. A
/// failed write is logged and changes neither the disk nor the cache: the value the game tried
/// to save is dropped, so what the store reports is always what a restart would load.
/// </summary>
public sealed class FileSaveStore : ISaveStore
{
    private readonly Log _log;
    private readonly IStoreFileSystem _fs;
    private readonly SaveQuarantine _quarantine;
    private readonly DurableReplace _disk;
    private readonly object _gate = new();
    private readonly Dictionary<string, CachedSaveFile> _files;
    private readonly List<CachedSaveFile> _batched = new();
    private int _batchDepth;
    private string? _notice;

    public FileSaveStore(string folder, Log log, IStoreFileSystem? fs = null, string defaultFile = "SaveFile.sav")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(log);
        SaveFileNames.Validate(defaultFile, nameof(defaultFile));
        Folder = Path.GetFullPath(folder);
        _log = log;
        _fs = fs ?? RealStoreFileSystem.Instance;
        _quarantine = new SaveQuarantine(_fs, log);
        _disk = new DurableReplace(Folder, _fs, log, _quarantine);
        DefaultFile = defaultFile;
        _files = new Dictionary<string, CachedSaveFile>(FileNameComparer);
    }

    /// <summary>The data folder the files live in, as a full path.</summary>
    public string Folder { get; }

    public string DefaultFile { get; }

    /// <summary>Set once a file could not be read: saving it is off until the next start.</summary>
    public string? Notice => Volatile.Read(ref _notice);

    // The usual file systems of Windows and macOS ignore case: one cache entry per file on disk.
    private static StringComparer FileNameComparer =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    public bool KeyExists(string key, string? file = null)
    {
        var name = NameOf(file);
        RequireKey(key, name);
        lock (_gate) return Cached(name).Current.ContainsKey(key);
    }

    public T Load<T>(string key, string? file = null)
    {
        var name = NameOf(file);
        RequireKey(key, name);
        object? stored;
        lock (_gate)
        {
            if (!Cached(name).Current.TryGetValue(key, out stored))
                throw new KeyNotFoundException($"Save file '{name}' has no key '{key}'.");
        }
        if (stored.GetType() != typeof(T))
            throw new InvalidCastException(
                $"Key '{key}' in save file '{name}' holds a {SaveValues.TagOf(stored)}, not a {typeof(T).Name}.");
        return (T)SaveValues.CopyOut(stored);
    }

    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value, string? file = null)
    {
        var name = NameOf(file);
        RequireKey(key, name);
        value = default;
        lock (_gate)
        {
            var cached = Cached(name);
            if (!cached.Current.TryGetValue(key, out var stored)) return false;
            if (stored.GetType() == typeof(T))
            {
                value = (T)SaveValues.CopyOut(stored);
                return true;
            }
            // A file that holds another type than the game reads is damaged there: the key counts
            // as absent from now on, and the file as it was is kept before anything replaces it.
            _log.Warn($"Save file '{cached.Path}': key '{key}' holds a {SaveValues.TagOf(stored)}, not a {SaveValues.TagOf(typeof(T))}; " +
                      $"it counts as absent, and the file is kept as '{name}{SaveFileNames.DamagedMarker}…' before it is next written.");
            cached.Values = Without(cached.Values, key);
            if (cached.Pending != null) cached.Pending = Without(cached.Pending, key);
            cached.KeepAsideBeforeWrite ??= cached.LoadedFrom;
            return false;
        }
    }

    private static Dictionary<string, object> Without(Dictionary<string, object> values, string key)
    {
        var copy = new Dictionary<string, object>(values, StringComparer.Ordinal);
        copy.Remove(key);
        return copy;
    }

    public void Save<T>(string key, T value, string? file = null)
    {
        var name = NameOf(file);
        RequireKey(key, name);
        var stored = SaveValues.CopyIn(value, key, name);
        lock (_gate)
        {
            var cached = Cached(name);
            // The same value again changes nothing on disk: no write, and the backup keeps the older state.
            if (cached.Current.TryGetValue(key, out var old) && SaveValues.Same(old, stored) && IsWrittenAsIs(cached)) return;
            var next = new Dictionary<string, object>(cached.Current, StringComparer.Ordinal) { [key] = stored };
            Change(cached, next, $"saving key '{key}'");
        }
    }

    /// <summary>Whether what loads see is already in NAME itself, with nothing waiting to be moved or kept aside.</summary>
    private static bool IsWrittenAsIs(CachedSaveFile cached) =>
        cached.Pending != null
        || (cached.LoadedFrom == cached.Path && cached.KeepAsideBeforeWrite == null && cached.DamagedInPlace.Count == 0);

    public void DeleteKey(string key, string? file = null)
    {
        var name = NameOf(file);
        RequireKey(key, name);
        lock (_gate)
        {
            var cached = Cached(name);
            if (!cached.Current.ContainsKey(key)) return;
            var next = new Dictionary<string, object>(cached.Current, StringComparer.Ordinal);
            next.Remove(key);
            Change(cached, next, $"deleting key '{key}'");
        }
    }

    public bool FileExists(string? file = null)
    {
        var name = NameOf(file);
        lock (_gate)
        {
            var cached = Cached(name);
            return cached.Exists || cached.Pending != null;
        }
    }

    public void DeleteFile(string? file = null)
    {
        var name = NameOf(file);
        lock (_gate)
        {
            var cached = Cached(name);
            // Deleting the file drops whatever an open batch meant to write into it.
            cached.Pending = null;
            _batched.Remove(cached);
            if (RefusedAsUnreadable(cached, $"Could not delete save file '{cached.Path}'")) return;
            if (!_quarantine.MoveAsideWhatWaits(cached, "deleting it")) return;
            if (_disk.Delete(cached) != DiskOutcome.Done)
            {
                // Read what is left at the next call.
                _files.Remove(name);
                return;
            }
            cached.Values = new Dictionary<string, object>(StringComparer.Ordinal);
            cached.Exists = false;
            // A new game drops the old state, wrong-typed keys and all.
            cached.LoadedFrom = null;
            cached.KeepAsideBeforeWrite = null;
        }
    }

    public IDisposable Batch()
    {
        lock (_gate) _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(FileSaveStore store) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            store.EndBatch();
        }
    }

    private void EndBatch()
    {
        lock (_gate)
        {
            if (--_batchDepth > 0) return;
            foreach (var cached in _batched)
            {
                var next = cached.Pending;
                cached.Pending = null;
                if (next != null) Commit(cached, next, "saving a batch of changes");
            }
            _batched.Clear();
        }
    }

    // Inside a batch a change waits for the batch's end; otherwise it is written now.
    private void Change(CachedSaveFile cached, Dictionary<string, object> next, string action)
    {
        if (_batchDepth == 0)
        {
            Commit(cached, next, action);
            return;
        }
        if (cached.Pending == null) _batched.Add(cached);
        cached.Pending = next;
    }

    /// <summary>A copy of everything the cache holds for file, reading it first if need be.</summary>
    internal IReadOnlyDictionary<string, object> Snapshot(string? file = null)
    {
        var name = NameOf(file);
        lock (_gate)
            return Cached(name).Values.ToDictionary(kv => kv.Key, kv => SaveValues.CopyOut(kv.Value), StringComparer.Ordinal);
    }

    private string NameOf(string? file)
    {
        var name = file ?? DefaultFile;
        SaveFileNames.Validate(name);
        return name;
    }

    private static void RequireKey(string key, string file)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException($"Empty key for save file '{file}'.", nameof(key));
        // Checked without building the message first: KeyExists and Load are meant to be cheap look-ups.
        int bad = SaveValues.LoneSurrogateAt(key);
        if (bad >= 0) throw SaveValues.LoneSurrogate($"key '{key}' in '{file}'", bad);
    }

    private CachedSaveFile Cached(string name)
    {
        if (_files.TryGetValue(name, out var cached)) return cached;

        cached = new CachedSaveFile(name, Path.Combine(Folder, name));
        _disk.RemoveLeftoverTemps(cached);
        var loaded = SaveFileLoader.Load(_fs, cached.Path, cached.BackupPath);
        var outcome = loaded.Source == LoadSource.Backup
            ? $"using its backup '{Path.GetFileName(cached.BackupPath)}'"
            : "the file counts as empty";
        Report(cached, cached.Path, loaded.File, outcome);
        Report(cached, cached.BackupPath, loaded.Backup, outcome);
        if (loaded.Source == LoadSource.Backup && !loaded.File.Present)
            _log.Warn($"Save file '{cached.Path}' is missing but its backup is sound (a save was interrupted): using the backup.");

        cached.Values = loaded.Values;
        cached.Exists = loaded.Source != LoadSource.None;
        cached.LoadedFrom = loaded.Source switch { LoadSource.File => cached.Path, LoadSource.Backup => cached.BackupPath, _ => null };
        _files[name] = cached;
        return cached;
    }

    private bool Commit(CachedSaveFile cached, Dictionary<string, object> next, string action)
    {
        if (RefusedAsUnreadable(cached, $"Could not save '{cached.Path}' ({action})")) return false;
        if (!_quarantine.MoveAsideWhatWaits(cached, action)) return false;
        var outcome = _disk.Write(cached, next, action);
        if (outcome == DiskOutcome.FailedReadAgain) _files.Remove(cached.Name);
        if (outcome != DiskOutcome.Done) return false;
        cached.Values = next;
        cached.Exists = true;
        cached.LoadedFrom = cached.Path;
        return true;
    }

    private void Report(CachedSaveFile cached, string path, FoundCopy copy, string outcome)
    {
        switch (copy.State)
        {
            case CopyState.Foreign:
                _log.Error($"Save file name '{path}' is taken: {copy.Problem}. It is left alone (not read, moved or replaced); {outcome}; " +
                           "nothing is saved under that name until it is removed.");
                break;
            case CopyState.Damaged:
                _quarantine.SetAside(cached, path, copy.Problem!, outcome);
                break;
            case CopyState.Unreadable:
                // Not damage: the bytes may be fine, so the file stays and nothing replaces it in
                // this run; the next start reads it again.
                cached.Unreadable ??= $"'{Path.GetFileName(path)}' could not be read ({copy.Problem})";
                _log.Error($"Save file '{path}' could not be read: {copy.Problem}. It is left where it is; {outcome}; " +
                           $"nothing is saved to '{cached.Name}' until the game is started again.");
                var what = cached.Name == DefaultFile ? "Progress is" : $"Changes to {cached.Name} are";
                _notice ??= $"{what} not being saved: {cached.Name} could not be read. It is kept as it is; restart the game to try again.";
                break;
        }
    }

    /// <summary>True (with an ERROR) when a copy of the file could not be read at load: nothing may replace or delete it.</summary>
    private bool RefusedAsUnreadable(CachedSaveFile cached, string what)
    {
        if (cached.Unreadable == null) return false;
        _log.Error($"{what}: {cached.Unreadable} when it was loaded, and it is not replaced, so the next start finds it as it is.");
        return true;
    }
}
