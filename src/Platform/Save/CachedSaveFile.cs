namespace EscapeRoom.Platform.Save;

/// <summary>What the store knows of one save file after reading it once.</summary>
internal sealed class CachedSaveFile
{
    public CachedSaveFile(string name, string path)
    {
        Name = name;
        Path = path;
        BackupPath = SaveFileNames.BackupOf(path);
    }

    public string Name { get; }
    public string Path { get; }
    public string BackupPath { get; }

    /// <summary>The committed state. Replaced whole by a commit, never changed in place, so
    /// values handed out from it need no lock.</summary>
    public Dictionary<string, object> Values { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Changes of an open batch, not yet written; null when there are none.</summary>
    public Dictionary<string, object>? Pending { get; set; }

    /// <summary>What loads see: the batch's changes over the committed state.</summary>
    public Dictionary<string, object> Current => Pending ?? Values;

    /// <summary>A committed state is on disk, in the file or in its backup.</summary>
    public bool Exists { get; set; }

    /// <summary>The copy the committed state was read from (NAME or NAME.bak), or null.</summary>
    public string? LoadedFrom { get; set; }

    /// <summary>A key of the file held the wrong type: this copy, as found, is kept as
    /// ….damaged-… before the next write; null when there is none to keep.</summary>
    public string? KeepAsideBeforeWrite { get; set; }

    /// <summary>Why a copy of the file could not be read (a system error, not damage), or null:
    /// while set, nothing replaces or deletes the file or its backup.</summary>
    public string? Unreadable { get; set; }

    /// <summary>Damaged copies that could not be moved aside: they must be before anything is
    /// written, so a rename never lands on them.</summary>
    public List<string> DamagedInPlace { get; } = new();
}
