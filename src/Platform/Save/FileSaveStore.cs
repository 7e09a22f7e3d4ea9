using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Platform.Save;

/// <summary>
/// The save store on disk. Each named file is read once into a cache. Every change writes the
/// whole file to a temporary in the same folder and syncs it, gives the current file a second
/// name, NAME.bak (a hard link, or a rename where there are none), renames the temporary into
/// place, then syncs the folder: at every instant the file or its backup holds a complete
/// committed state. A failed write is logged and changes neither the disk nor the cache: the
/// value the game tried to save is dropped, so what the store reports is always what a restart
/// would load.
/// </summary>
public sealed class FileSaveStore : ISaveStore
{
    private readonly Log _log;
    private readonly IStoreFileSystem _fs;
    private readonly object _gate = new();
    private readonly Dictionary<string, CachedSaveFile> _files;
    // Reused by every save: the file is built here whole, then written in one call.
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly List<CachedSaveFile> _batched = new();
    private int _batchDepth;

    public FileSaveStore(string folder, Log log, IStoreFileSystem? fs = null, string defaultFile = "SaveFile.sav")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(log);
        SaveFileNames.Validate(defaultFile, nameof(defaultFile));
        Folder = Path.GetFullPath(folder);
        _log = log;
        _fs = fs ?? RealStoreFileSystem.Instance;
        DefaultFile = defaultFile;
        _files = new Dictionary<string, CachedSaveFile>(FileNameComparer);
    }

    /// <summary>The data folder the files live in, as a full path.</summary>
    public string Folder { get; }

    public string DefaultFile { get; }

    private string? _notice;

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
            if (!MoveAsideDamagedInPlace(cached, "deleting it")) return;
            string step = "look for the backup";
            bool deleted = false;
            try
            {
                // The backup goes first, and durably: a crash must never leave the older backup
                // as the only copy, which would bring back a state older than the deleted one.
                // A name taken by something else is no save and stays as it is (reported at load).
                if (_fs.KindOf(cached.BackupPath) == StoreEntry.File)
                {
                    step = "delete the backup";
                    _fs.Delete(cached.BackupPath);
                    deleted = true;
                    step = "sync the folder";
                    _fs.SyncFolder(Folder);
                }
                step = "look for the file";
                if (_fs.KindOf(cached.Path) == StoreEntry.File)
                {
                    step = "delete the file";
                    _fs.Delete(cached.Path);
                    deleted = true;
                }
            }
            catch (Exception e)
            {
                _log.Error($"Could not delete save file '{cached.Path}': {step} failed: {e.Message}");
                // Part of it may be gone: read what is left at the next call.
                _files.Remove(name);
                return;
            }
            cached.Values = new Dictionary<string, object>(StringComparer.Ordinal);
            cached.Exists = false;
            // A new game drops the old state, wrong-typed keys and all.
            cached.LoadedFrom = null;
            cached.KeepAsideBeforeWrite = null;
            if (deleted) SyncFolderAfter(cached.Path, "deleted");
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
        RemoveLeftoverTemps(cached);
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
        if (!MoveAsideDamagedInPlace(cached, action)) return false;

        var temp = TempPathFor(cached);
        IStoreWriteFile? open = null;
        bool tempMayExist = false, movedToBackup = false;
        string step = "serialise";
        try
        {
            var file = SaveFileFormat.Encode(next, _buffer);
            step = "create the folder";
            if (_fs.CreateFolder(Folder)) SyncParentFolder();
            step = "create the temporary file";
            tempMayExist = true;
            open = _fs.CreateNew(temp);
            step = "write";
            open.Write(file.Span);
            step = "flush";
            open.Flush();
            step = "close";
            var closing = open;
            open = null;
            closing.Close();
            if (cached.KeepAsideBeforeWrite is { } found)
            {
                // The copy the wrong-typed key came from, file or backup, before either changes.
                step = "keep the damaged file aside";
                if (_fs.KindOf(found) == StoreEntry.File) KeepCopyAside(found);
                cached.KeepAsideBeforeWrite = null;
            }
            step = "look at the current file";
            if (RequireFileOrNone(cached.Path) == StoreEntry.File)
            {
                step = "keep the previous copy as backup";
                movedToBackup = KeepAsBackup(cached);
            }
            step = "rename the temporary file into place";
            _fs.Move(temp, cached.Path, overwrite: true);
        }
        catch (Exception e)
        {
            _log.Error($"Could not save '{cached.Path}' ({action}): {step} failed: {e.Message}. " +
                       "The file keeps its previous contents; the new value is not kept.");
            CleanUpFailedCommit(cached, open, tempMayExist ? temp : null, movedToBackup);
            return false;
        }

        cached.Values = next;
        cached.Exists = true;
        cached.LoadedFrom = cached.Path;
        SyncFolderAfter(cached.Path, "saved");
        return true;
    }

    /// <summary>NAME.tmp-&lt;16 hex&gt;: a fresh name that a later read removes if a crash leaves it.</summary>
    private static string TempPathFor(CachedSaveFile cached) =>
        cached.Path + SaveFileNames.TempMarker + Random.Shared.NextInt64().ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes NAME.bak a second name of the current file, so the rename that follows leaves the
    /// previous state there with no moment where NAME is missing. The link is made under a
    /// temporary name and renamed over the old backup, so the old backup goes only in the step
    /// that puts the new one in its place, and no separate delete is paid for. Without hard
    /// links, NAME is renamed to NAME.bak instead (true), which is as safe: loading falls back
    /// to the backup.
    /// </summary>
    private bool KeepAsBackup(CachedSaveFile cached)
    {
        var backup = _fs.KindOf(cached.BackupPath);
        if (backup is not (StoreEntry.File or StoreEntry.None))
        {
            // Left alone like any name that is not a file; the save itself is as safe without a backup.
            _log.Error($"Saving '{cached.Path}' without a backup: {new NotARegularFileException(cached.BackupPath, backup).Message}, and it is left alone.");
            return false;
        }
        var link = TempPathFor(cached);
        if (!_fs.TryLink(cached.Path, link))
        {
            _fs.Move(cached.Path, cached.BackupPath, overwrite: true);
            return true;
        }
        try
        {
            _fs.Move(link, cached.BackupPath, overwrite: true);
        }
        catch
        {
            // The old backup is still in place; only the second name goes.
            try { _fs.Delete(link); } catch { /* a leftover temporary, removed at the next read */ }
            throw;
        }
        return false;
    }

    /// <summary>What is at path when it is a file or nothing; throws for a name taken by anything else.</summary>
    private StoreEntry RequireFileOrNone(string path)
    {
        var kind = _fs.KindOf(path);
        if (kind is StoreEntry.File or StoreEntry.None) return kind;
        throw new NotARegularFileException(path, kind);
    }

    /// <summary>A copy of the file as NAME.damaged-TIMESTAMP, written and synced like a save.</summary>
    private void KeepCopyAside(string path)
    {
        var bytes = _fs.TryReadAllBytes(path, SaveFileFormat.MaxFileBytes) ?? throw new IOException($"'{path}' vanished");
        var target = FreeDamagedName(path);
        var copy = _fs.CreateNew(target);
        try
        {
            copy.Write(bytes);
            copy.Flush();
        }
        finally
        {
            copy.Close();
        }
        _log.Info($"Kept the damaged save file '{path}' as '{Path.GetFileName(target)}'.");
    }

    private void CleanUpFailedCommit(CachedSaveFile cached, IStoreWriteFile? open, string? temp, bool movedToBackup)
    {
        if (open != null)
        {
            try { open.Close(); } catch { /* already failing; the temp is deleted below */ }
        }
        if (movedToBackup)
        {
            // The committed state sits in the backup, which loads fine; putting it back under its
            // own name is tidier. What is on disk is less certain now: read it again next time.
            try
            {
                if (_fs.KindOf(cached.Path) == StoreEntry.None) _fs.Move(cached.BackupPath, cached.Path, overwrite: false);
            }
            catch { /* the backup still holds it */ }
            _files.Remove(cached.Name);
        }
        if (temp != null)
        {
            try { _fs.Delete(temp); }
            catch (Exception e) { _log.Warn($"Could not remove '{temp}' after the failed save ({e.Message}); it goes at the next start."); }
        }
    }

    private void SyncFolderAfter(string path, string what)
    {
        try { _fs.SyncFolder(Folder); }
        catch (Exception e)
        {
            _log.Error($"The save file '{path}' was {what}, but syncing its folder failed: {e.Message}. " +
                       "The change may not survive a power cut.");
        }
    }

    private void SyncParentFolder()
    {
        var parent = Path.GetDirectoryName(Folder);
        if (parent == null) return;
        try { _fs.SyncFolder(parent); }
        catch (Exception e) { _log.Warn($"Created the data folder '{Folder}' but could not sync its parent: {e.Message}"); }
    }

    private void RemoveLeftoverTemps(CachedSaveFile cached)
    {
        IReadOnlyList<string> names;
        try { names = _fs.ListFiles(Folder, cached.Name + SaveFileNames.TempMarker); }
        catch (Exception e)
        {
            _log.Warn($"Could not look for the leftover temporary files of '{cached.Path}': {e.Message}");
            return;
        }
        foreach (var name in names)
        {
            var path = Path.Combine(Folder, name);
            try
            {
                // The store only ever makes files (and links to them) under these names; anything
                // else was put there by someone else and may hold what they care about.
                var kind = _fs.KindOf(path);
                if (kind is StoreEntry.File or StoreEntry.Link)
                {
                    _fs.Delete(path);
                    _log.Info($"Removed '{name}', left over from an interrupted save.");
                }
                else if (kind != StoreEntry.None)
                    _log.Warn($"'{path}' has the name of a temporary save file but is {NotARegularFileException.Describe(kind)}: it is left alone; remove it by hand.");
            }
            catch (Exception e)
            {
                _log.Warn($"Could not remove '{path}', left over from an interrupted save: {e.Message}");
            }
        }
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
                SetAside(cached, path, copy.Problem!, outcome);
                break;
            case CopyState.Unreadable:
                // Not damage: the bytes may be fine, so the file stays and nothing replaces it in
                // this run; the next start reads it again.
                cached.Unreadable ??= $"'{Path.GetFileName(path)}' could not be read ({copy.Problem})";
                _log.Error($"Save file '{path}' could not be read: {copy.Problem}. It is left where it is; {outcome}; " +
                           $"nothing is saved to '{cached.Name}' until the game is started again.");
                _notice ??= $"Progress is not being saved: {cached.Name} could not be read. It is kept as it is; restart the game to try again.";
                break;
        }
    }

    private void SetAside(CachedSaveFile cached, string path, string problem, string outcome)
    {
        try
        {
            var aside = MoveAside(path);
            _log.Error($"Save file '{path}' is damaged ({problem}); moved it aside to '{Path.GetFileName(aside)}'; {outcome}.");
        }
        catch (Exception e)
        {
            cached.DamagedInPlace.Add(path);
            _log.Error($"Save file '{path}' is damaged ({problem}) and could not be moved aside ({e.Message}); {outcome}; " +
                       "nothing is saved over it until it can be.");
        }
    }

    /// <summary>True (with an ERROR) when a copy of the file could not be read at load: nothing may replace or delete it.</summary>
    private bool RefusedAsUnreadable(CachedSaveFile cached, string what)
    {
        if (cached.Unreadable == null) return false;
        _log.Error($"{what}: {cached.Unreadable} when it was loaded, and it is not replaced, so the next start finds it as it is.");
        return true;
    }

    private bool MoveAsideDamagedInPlace(CachedSaveFile cached, string action)
    {
        while (cached.DamagedInPlace.Count > 0)
        {
            var path = cached.DamagedInPlace[^1];
            try
            {
                if (_fs.KindOf(path) != StoreEntry.None)
                {
                    var aside = MoveAside(path);
                    _log.Info($"Moved the damaged save file '{path}' aside to '{Path.GetFileName(aside)}'.");
                }
            }
            catch (Exception e)
            {
                _log.Error($"Could not save '{cached.Path}' ({action}): the damaged '{Path.GetFileName(path)}' " +
                           $"must be moved aside first, and that failed: {e.Message}");
                return false;
            }
            cached.DamagedInPlace.RemoveAt(cached.DamagedInPlace.Count - 1);
        }
        return true;
    }

    /// <summary>Renames a damaged file to NAME.damaged-TIMESTAMP, with -2, -3… when that name is taken.</summary>
    private string MoveAside(string path)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var target = FreeDamagedName(path);
            try
            {
                _fs.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (_fs.KindOf(target) != StoreEntry.None)
            {
                // Taken meanwhile: look for the next free name.
            }
        }
        throw new IOException($"no free name to move '{path}' aside to");
    }

    /// <summary>NAME.damaged-TIMESTAMP, or the first of -2, -3… not taken.</summary>
    private string FreeDamagedName(string path)
    {
        var stem = path + SaveFileNames.DamagedMarker + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
        {
            var target = n == 1 ? stem : $"{stem}-{n}";
            if (_fs.KindOf(target) == StoreEntry.None) return target;
        }
        throw new IOException($"no free name to put a damaged copy of '{path}' under");
    }
}
