namespace EscapeRoom.Platform.Save;

/// <summary>Where a loaded state came from.</summary>
internal enum LoadSource { None, File, Backup }

/// <summary>What one copy (the file or its backup) was found to be.</summary>
internal enum CopyState
{
    /// <summary>Nothing under the name.</summary>
    Absent,
    Sound,
    /// <summary>Read, and its content is wrong: damage.</summary>
    Damaged,
    /// <summary>The name is taken by something other than a regular file.</summary>
    Foreign,
    /// <summary>The system could not read it (an I/O error, no file handles left, no permission): not damage.</summary>
    Unreadable,
}

/// <summary>One copy as found: its state, and what is wrong with it (null when absent or sound).</summary>
internal readonly record struct FoundCopy(CopyState State, string? Problem)
{
    public bool Present => State != CopyState.Absent;
}

/// <summary>What reading a save file and, if need be, its backup found.</summary>
internal sealed record LoadedSaveFile(Dictionary<string, object> Values, LoadSource Source, FoundCopy File, FoundCopy Backup);

/// <summary>Reads a save file, then its backup, then nothing. Reads only: moving damaged copies aside is the store's job.</summary>
internal static class SaveFileLoader
{
    private static readonly FoundCopy NotRead = new(CopyState.Absent, null);

    public static LoadedSaveFile Load(IStoreFileSystem fs, string path, string backupPath)
    {
        var (fileValues, file) = ReadOne(fs, path);
        if (fileValues != null) return new LoadedSaveFile(fileValues, LoadSource.File, file, NotRead);

        var (backupValues, backup) = ReadOne(fs, backupPath);
        return backupValues != null
            ? new LoadedSaveFile(backupValues, LoadSource.Backup, file, backup)
            : new LoadedSaveFile(new Dictionary<string, object>(StringComparer.Ordinal), LoadSource.None, file, backup);
    }

    private static (Dictionary<string, object>? Values, FoundCopy Copy) ReadOne(IStoreFileSystem fs, string path)
    {
        byte[]? bytes;
        try
        {
            bytes = fs.TryReadAllBytes(path, SaveFileFormat.MaxFileBytes);
        }
        catch (NotARegularFileException e)
        {
            return (null, new FoundCopy(CopyState.Foreign, $"it is {NotARegularFileException.Describe(e.Kind)}, not a regular file"));
        }
        catch (InvalidDataException e)
        {
            // Too long to be a save: its size was read, and it is wrong.
            return (null, new FoundCopy(CopyState.Damaged, e.Message));
        }
        catch (Exception e)
        {
            // The system failed to read it; the bytes may be fine.
            return (null, new FoundCopy(CopyState.Unreadable, e.Message));
        }
        if (bytes == null) return (null, NotRead);
        try
        {
            return SaveFileFormat.TryDecode(bytes, out var values, out var problem)
                ? (values, new FoundCopy(CopyState.Sound, null))
                : (null, new FoundCopy(CopyState.Damaged, problem));
        }
        catch (Exception e)
        {
            // Whatever way a file fails to decode, it is damage, never a crash of the game.
            return (null, new FoundCopy(CopyState.Damaged, $"cannot be decoded: {e.GetType().Name}: {e.Message}"));
        }
    }
}
