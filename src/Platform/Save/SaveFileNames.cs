/*
 * Decides whether a caller's name may be used for a save file and derives the name of its backup.
 * Problem holds the rules and returns the first one broken as a phrase, or null; Validate turns
 * that into an exception and IsValid into a bool. Names that carry the markers of the store's own
 * copies are refused, so one save can't take the name of another's backup.
 */
namespace EscapeRoom.Platform.Save;

/// <summary>Which names a save file may have, and the names of its backup, temporary and damaged copies.</summary>
internal static class SaveFileNames
{
    public const string BackupSuffix = ".bak";
    public const string TempMarker = ".tmp-";
    public const string DamagedMarker = ".damaged-";
    /// <summary>
    /// Limits the bare name only; with the backup suffix it can reach 124 characters.
    /// </summary>
    public const int MaxLength = 120;

    private static readonly char[] WindowsInvalid = { '<', '>', ':', '"', '|', '?', '*', '/', '\\' };

    private static readonly HashSet<string> WindowsDevices = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    public static string BackupOf(string name) => name + BackupSuffix;

    /// <summary>Throws ArgumentException unless name is a plain file name valid on every desktop system.</summary>
    public static void Validate(string? name, string paramName = "file")
    {
        var problem = Problem(name);
        if (problem != null)
            throw new ArgumentException($"Save file name '{name}' {problem}.", paramName);
    }

    public static bool IsValid(string? name) => Problem(name) == null;

    private static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "is empty";
        if (name.Length > MaxLength) return $"is longer than {MaxLength} characters";
        if (name.Contains('/') || name.Contains('\\')) return "contains a path separator";
        if (name.Contains("..")) return "contains '..'";
        if (name == ".") return "is not a file name";
        foreach (char c in name)
        {
            // The fixed list applies on every system, while GetInvalidFileNameChars adds what the
            // running platform forbids.
            if (c < ' ' || Array.IndexOf(WindowsInvalid, c) >= 0 || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0)
                return $"contains the invalid character U+{(int)c:X4}";
        }
        if (name.EndsWith('.') || name.EndsWith(' ') || name.StartsWith(' ')) return "starts or ends with a space or ends with a dot";
        // Windows reserves device names whatever extension follows, so only the part before the
        // first dot counts: "nul.sav" is refused, "nullable.sav" passes.
        var stem = name.Split('.')[0];
        if (WindowsDevices.Contains(stem.TrimEnd())) return "is a device name on Windows";
        if (name.EndsWith(BackupSuffix, StringComparison.OrdinalIgnoreCase)
            || name.Contains(TempMarker, StringComparison.OrdinalIgnoreCase)
            || name.Contains(DamagedMarker, StringComparison.OrdinalIgnoreCase))
            return "looks like the store's own backup, temporary or damaged copy";
        return null;
    }
}
