namespace EscapeRoom.Platform.Save;

/// <summary>Where a loaded state came from.</summary>
internal enum LoadSource { None, File, Backup }

/// <summary>What reading a save file and, if need be, its backup found. Problems are null for a sound or absent copy.</summary>
internal sealed record LoadedSaveFile(
    Dictionary<string, object> Values,
    LoadSource Source,
    bool FilePresent,
    string? FileProblem,
    bool BackupPresent,
    string? BackupProblem);

/// <summary>Reads a save file, then its backup, then nothing. Reads only: moving damaged copies aside is the store's job.</summary>
internal static class SaveFileLoader
{
    public static LoadedSaveFile Load(IStoreFileSystem fs, string path, string backupPath)
    {
        var (fileValues, filePresent, fileProblem) = ReadOne(fs, path);
        if (fileValues != null)
            return new LoadedSaveFile(fileValues, LoadSource.File, true, null, false, null);

        var (backupValues, backupPresent, backupProblem) = ReadOne(fs, backupPath);
        return backupValues != null
            ? new LoadedSaveFile(backupValues, LoadSource.Backup, filePresent, fileProblem, true, null)
            : new LoadedSaveFile(new Dictionary<string, object>(StringComparer.Ordinal), LoadSource.None,
                filePresent, fileProblem, backupPresent, backupProblem);
    }

    private static (Dictionary<string, object>? Values, bool Present, string? Problem) ReadOne(IStoreFileSystem fs, string path)
    {
        byte[]? bytes;
        try
        {
            bytes = fs.TryReadAllBytes(path, SaveFileFormat.MaxFileBytes);
        }
        catch (Exception e)
        {
            return (null, true, $"unreadable: {e.Message}");
        }
        if (bytes == null) return (null, false, null);
        return SaveFileFormat.TryDecode(bytes, out var values, out var problem)
            ? (values, true, null)
            : (null, true, problem);
    }
}
