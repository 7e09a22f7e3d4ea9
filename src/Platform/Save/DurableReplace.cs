using System.Buffers;
using System.Globalization;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Platform.Save;

/// <summary>What a durable replace or delete left on disk.</summary>
internal enum DiskOutcome
{
    /// <summary>Done: the new state is what the folder shows.</summary>
    Done,
    /// <summary>Failed, and the disk is as it was.</summary>
    Failed,
    /// <summary>Failed part way: what is on disk must be read again.</summary>
    FailedReadAgain,
}

/// <summary>
/// Puts one save file's whole new state on disk so that at every instant the file or its
/// backup holds a complete committed state: the temporary written and synced, the current file
/// given the second name NAME.bak (a hard link, or a rename where there are none), the
/// temporary renamed into place, the folder synced. Deletes a file the same careful way, and
/// removes what an interrupted save left behind. Every failure is logged here.
/// </summary>
internal sealed class DurableReplace(string folder, IStoreFileSystem fs, Log log, SaveQuarantine quarantine)
{
    // Reused by every save: the file is built here whole, then written in one call.
    private readonly ArrayBufferWriter<byte> _buffer = new();

    /// <summary>Writes next as the whole content of the cached file (the cache itself is the caller's).</summary>
    public DiskOutcome Write(CachedSaveFile cached, Dictionary<string, object> next, string action)
    {
        var temp = TempPathFor(cached);
        IStoreWriteFile? open = null;
        bool tempMayExist = false, movedToBackup = false;
        string step = "serialise";
        try
        {
            var file = SaveFileFormat.Encode(next, _buffer);
            step = "create the folder";
            if (fs.CreateFolder(folder)) SyncParentFolder();
            step = "create the temporary file";
            tempMayExist = true;
            open = fs.CreateNew(temp);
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
                if (fs.KindOf(found) == StoreEntry.File) quarantine.KeepCopy(found);
                cached.KeepAsideBeforeWrite = null;
            }
            step = "look at the current file";
            if (RequireFileOrNone(cached.Path) == StoreEntry.File)
            {
                step = "keep the previous copy as backup";
                movedToBackup = KeepAsBackup(cached);
            }
            step = "rename the temporary file into place";
            fs.Move(temp, cached.Path, overwrite: true);
        }
        catch (Exception e)
        {
            log.Error($"Could not save '{cached.Path}' ({action}): {step} failed: {e.Message}. " +
                      "The file keeps its previous contents; the new value is not kept.");
            return CleanUpFailedWrite(cached, open, tempMayExist ? temp : null, movedToBackup);
        }
        SyncFolderAfter(cached.Path, "saved");
        return DiskOutcome.Done;
    }

    /// <summary>Deletes the file and its backup, the backup first and durably.</summary>
    public DiskOutcome Delete(CachedSaveFile cached)
    {
        string step = "look for the backup";
        bool deleted = false;
        try
        {
            // The backup goes first, and durably: a crash must never leave the older backup
            // as the only copy, which would bring back a state older than the deleted one.
            // A name taken by something else is no save and stays as it is (reported at load).
            if (fs.KindOf(cached.BackupPath) == StoreEntry.File)
            {
                step = "delete the backup";
                fs.Delete(cached.BackupPath);
                deleted = true;
                step = "sync the folder";
                fs.SyncFolder(folder);
            }
            step = "look for the file";
            if (fs.KindOf(cached.Path) == StoreEntry.File)
            {
                step = "delete the file";
                fs.Delete(cached.Path);
                deleted = true;
            }
        }
        catch (Exception e)
        {
            log.Error($"Could not delete save file '{cached.Path}': {step} failed: {e.Message}");
            // Part of it may be gone.
            return DiskOutcome.FailedReadAgain;
        }
        if (deleted) SyncFolderAfter(cached.Path, "deleted");
        return DiskOutcome.Done;
    }

    /// <summary>Removes the temporaries an interrupted save of the file left behind.</summary>
    public void RemoveLeftoverTemps(CachedSaveFile cached)
    {
        IReadOnlyList<string> names;
        try { names = fs.ListFiles(folder, cached.Name + SaveFileNames.TempMarker); }
        catch (Exception e)
        {
            log.Warn($"Could not look for the leftover temporary files of '{cached.Path}': {e.Message}");
            return;
        }
        foreach (var name in names)
        {
            var path = Path.Combine(folder, name);
            try
            {
                // The store only ever makes files (and links to them) under these names; anything
                // else was put there by someone else and may hold what they care about.
                var kind = fs.KindOf(path);
                if (kind is StoreEntry.File or StoreEntry.Link)
                {
                    fs.Delete(path);
                    log.Info($"Removed '{name}', left over from an interrupted save.");
                }
                else if (kind != StoreEntry.None)
                    log.Warn($"'{path}' has the name of a temporary save file but is {NotARegularFileException.Describe(kind)}: it is left alone; remove it by hand.");
            }
            catch (Exception e)
            {
                log.Warn($"Could not remove '{path}', left over from an interrupted save: {e.Message}");
            }
        }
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
        var backup = fs.KindOf(cached.BackupPath);
        if (backup is not (StoreEntry.File or StoreEntry.None))
        {
            // Left alone like any name that is not a file; the save itself is as safe without a backup.
            log.Error($"Saving '{cached.Path}' without a backup: {new NotARegularFileException(cached.BackupPath, backup).Message}, and it is left alone.");
            return false;
        }
        var link = TempPathFor(cached);
        if (!fs.TryLink(cached.Path, link))
        {
            fs.Move(cached.Path, cached.BackupPath, overwrite: true);
            return true;
        }
        try
        {
            fs.Move(link, cached.BackupPath, overwrite: true);
        }
        catch
        {
            // The old backup is still in place; only the second name goes.
            try { fs.Delete(link); } catch { /* a leftover temporary, removed at the next read */ }
            throw;
        }
        return false;
    }

    /// <summary>What is at path when it is a file or nothing; throws for a name taken by anything else.</summary>
    private StoreEntry RequireFileOrNone(string path)
    {
        var kind = fs.KindOf(path);
        if (kind is StoreEntry.File or StoreEntry.None) return kind;
        throw new NotARegularFileException(path, kind);
    }

    private DiskOutcome CleanUpFailedWrite(CachedSaveFile cached, IStoreWriteFile? open, string? temp, bool movedToBackup)
    {
        var outcome = DiskOutcome.Failed;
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
                if (fs.KindOf(cached.Path) == StoreEntry.None) fs.Move(cached.BackupPath, cached.Path, overwrite: false);
            }
            catch { /* the backup still holds it */ }
            outcome = DiskOutcome.FailedReadAgain;
        }
        if (temp != null)
        {
            try { fs.Delete(temp); }
            catch (Exception e) { log.Warn($"Could not remove '{temp}' after the failed save ({e.Message}); it goes at the next start."); }
        }
        return outcome;
    }

    private void SyncFolderAfter(string path, string what)
    {
        try { fs.SyncFolder(folder); }
        catch (Exception e)
        {
            log.Error($"The save file '{path}' was {what}, but syncing its folder failed: {e.Message}. " +
                      "The change may not survive a power cut.");
        }
    }

    private void SyncParentFolder()
    {
        var parent = Path.GetDirectoryName(folder);
        if (parent == null) return;
        try { fs.SyncFolder(parent); }
        catch (Exception e) { log.Warn($"Created the data folder '{folder}' but could not sync its parent: {e.Message}"); }
    }
}
