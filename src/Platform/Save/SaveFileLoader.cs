namespace EscapeRoom.Platform.Save;

/// <summary>Where a loaded state came from.</summary>
internal enum LoadSource { None, File, Backup }

/// <summary>What reading a save file and, if need be, its backup found. Problems are null for a
/// sound or absent copy; a foreign copy is a name taken by something other than a regular file.</summary>
internal sealed record LoadedSaveFile(
    Dictionary<string, object> Values,
    LoadSource Source,
    bool FilePresent,
    string? FileProblem,
    bool FileIsForeign,
    bool BackupPresent,
    string? BackupProblem,
    bool BackupIsForeign);

/// <summary>Reads a save file, then its backup, then nothing. Reads only: moving damaged copies aside is the store's job.</summary>
internal static class SaveFileLoader
{
    public static LoadedSaveFile Load(IStoreFileSystem fs, string path, string backupPath)
    {
        var (fileValues, filePresent, fileProblem, fileForeign) = ReadOne(fs, path);
        if (fileValues != null)
            return new LoadedSaveFile(fileValues, LoadSource.File, true, null, false, false, null, false);

        var (backupValues, backupPresent, backupProblem, backupForeign) = ReadOne(fs, backupPath);
        return backupValues != null
            ? new LoadedSaveFile(backupValues, LoadSource.Backup, filePresent, fileProblem, fileForeign, true, null, false)
            : new LoadedSaveFile(new Dictionary<string, object>(StringComparer.Ordinal), LoadSource.None,
                filePresent, fileProblem, fileForeign, backupPresent, backupProblem, backupForeign);
    }

    private static (Dictionary<string, object>? Values, bool Present, string? Problem, bool Foreign) ReadOne(IStoreFileSystem fs, string path)
    {
        byte[]? bytes;
        try
        {
            bytes = fs.TryReadAllBytes(path, SaveFileFormat.MaxFileBytes);
        }
        catch (NotARegularFileException e)
        {
            return (null, true, $"it is {NotARegularFileException.Describe(e.Kind)}, not a regular file", true);
        }
        catch (Exception e)
        {
            return (null, true, $"unreadable: {e.Message}", false);
        }
        if (bytes == null) return (null, false, null, false);
        try
        {
            return SaveFileFormat.TryDecode(bytes, out var values, out var problem)
                ? (values, true, null, false)
                : (null, true, problem, false);
        }
        catch (Exception e)
        {
            // Whatever way a file fails to decode, it is damage, never a crash of the game.
            return (null, true, $"cannot be decoded: {e.GetType().Name}: {e.Message}", false);
        }
    }
}
