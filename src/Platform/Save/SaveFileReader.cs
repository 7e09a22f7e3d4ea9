namespace EscapeRoom.Platform.Save;

/// <summary>
/// Reads save files straight from disk, bypassing any store's cache, for tools such as the
/// headless runner's dump. Reads only: a damaged file is skipped for its backup, never moved.
/// </summary>
public static class SaveFileReader
{
    /// <summary>Key → value (bool, int, List&lt;bool&gt;, Dictionary&lt;string, bool&gt; or string) of the
    /// file, or of its backup when the file is missing or damaged; empty when neither is sound.</summary>
    public static IReadOnlyDictionary<string, object> ReadFromDisk(string folder, string file, IStoreFileSystem? fs = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        SaveFileNames.Validate(file);
        var path = Path.Combine(Path.GetFullPath(folder), file);
        return SaveFileLoader.Load(fs ?? RealStoreFileSystem.Instance, path, SaveFileNames.BackupOf(path)).Values;
    }

    /// <summary>Every save file in the folder that has a sound copy, by file name in ordinal order.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> ReadAllFromDisk(string folder, IStoreFileSystem? fs = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        fs ??= RealStoreFileSystem.Instance;
        var full = Path.GetFullPath(folder);
        var result = new SortedDictionary<string, IReadOnlyDictionary<string, object>>(StringComparer.Ordinal);
        IReadOnlyList<string> names;
        try { names = fs.ListFiles(full, ""); }
        catch (IOException) { return result; }
        catch (UnauthorizedAccessException) { return result; }

        // A file whose save was interrupted may exist only as NAME.bak.
        var candidates = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var file = name.EndsWith(SaveFileNames.BackupSuffix, StringComparison.Ordinal) ? name[..^SaveFileNames.BackupSuffix.Length] : name;
            if (SaveFileNames.IsValid(file)) candidates.Add(file);
        }
        ReadInto(result, fs, full, candidates);
        return result;
    }

    /// <summary>
    /// The named save files that have a sound copy (the file, or its backup), by file name in
    /// ordinal order; no other file of the folder is opened. Names that are no save file's are
    /// passed over.
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> ReadFromDisk(string folder, IEnumerable<string> files, IStoreFileSystem? fs = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var result = new SortedDictionary<string, IReadOnlyDictionary<string, object>>(StringComparer.Ordinal);
        ReadInto(result, fs ?? RealStoreFileSystem.Instance, Path.GetFullPath(folder), files.Where(SaveFileNames.IsValid).Distinct(StringComparer.Ordinal));
        return result;
    }

    private static void ReadInto(SortedDictionary<string, IReadOnlyDictionary<string, object>> result, IStoreFileSystem fs, string folder, IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            var path = Path.Combine(folder, file);
            var loaded = SaveFileLoader.Load(fs, path, SaveFileNames.BackupOf(path));
            if (loaded.Source != LoadSource.None) result[file] = loaded.Values;
        }
    }
}
