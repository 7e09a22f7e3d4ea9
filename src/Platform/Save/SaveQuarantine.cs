using System.Globalization;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Platform.Save;

/// <summary>
/// Moves damaged save files aside to NAME.damaged-TIMESTAMP (and keeps copies of files that
/// hold a wrong-typed key), never overwriting or deleting one: they are there for the player
/// or for support.
/// </summary>
internal sealed class SaveQuarantine(IStoreFileSystem fs, Log log)
{
    /// <summary>Moves a copy found damaged at load aside; one that cannot be moved is remembered,
    /// and nothing is saved over it until it is (<see cref="MoveAsideWhatWaits"/>).</summary>
    public void SetAside(CachedSaveFile cached, string path, string problem, string outcome)
    {
        try
        {
            var aside = MoveAside(path);
            log.Error($"Save file '{path}' is damaged ({problem}); moved it aside to '{Path.GetFileName(aside)}'; {outcome}.");
        }
        catch (Exception e)
        {
            cached.DamagedInPlace.Add(path);
            log.Error($"Save file '{path}' is damaged ({problem}) and could not be moved aside ({e.Message}); {outcome}; " +
                      "nothing is saved over it until it can be.");
        }
    }

    /// <summary>Moves aside the damaged copies that could not be moved at load; false (with an
    /// ERROR naming the action refused) while one still cannot be.</summary>
    public bool MoveAsideWhatWaits(CachedSaveFile cached, string action)
    {
        while (cached.DamagedInPlace.Count > 0)
        {
            var path = cached.DamagedInPlace[^1];
            try
            {
                if (fs.KindOf(path) != StoreEntry.None)
                {
                    var aside = MoveAside(path);
                    log.Info($"Moved the damaged save file '{path}' aside to '{Path.GetFileName(aside)}'.");
                }
            }
            catch (Exception e)
            {
                log.Error($"Could not save '{cached.Path}' ({action}): the damaged '{Path.GetFileName(path)}' " +
                          $"must be moved aside first, and that failed: {e.Message}");
                return false;
            }
            cached.DamagedInPlace.RemoveAt(cached.DamagedInPlace.Count - 1);
        }
        return true;
    }

    /// <summary>A copy of the file as NAME.damaged-TIMESTAMP, written and synced like a save; the file stays.</summary>
    public void KeepCopy(string path)
    {
        var bytes = fs.TryReadAllBytes(path, SaveFileFormat.MaxFileBytes) ?? throw new IOException($"'{path}' vanished");
        var target = FreeDamagedName(path);
        var copy = fs.CreateNew(target);
        try
        {
            copy.Write(bytes);
            copy.Flush();
        }
        finally
        {
            copy.Close();
        }
        log.Info($"Kept the damaged save file '{path}' as '{Path.GetFileName(target)}'.");
    }

    /// <summary>Renames a damaged file to NAME.damaged-TIMESTAMP, with -2, -3… when that name is taken.</summary>
    private string MoveAside(string path)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var target = FreeDamagedName(path);
            try
            {
                fs.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (fs.KindOf(target) != StoreEntry.None)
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
            if (fs.KindOf(target) == StoreEntry.None) return target;
        }
        throw new IOException($"no free name to put a damaged copy of '{path}' under");
    }
}
