namespace EscapeRoom;

/// <summary>Where the game keeps its data and its log on each platform.</summary>
public static class AppPaths
{
    private const string Folder = "escape-room";

    /// <summary>$XDG_DATA_HOME/escape-room (~/.local/share/…) on Linux, LocalAppData on Windows, Application Support on macOS.</summary>
    public static string DataDir()
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Folder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", Folder);
        return Xdg("XDG_DATA_HOME", home, ".local", "share");
    }

    /// <summary>$XDG_CACHE_HOME/escape-room (~/.cache/…) on Linux, LocalAppData/escape-room/cache on Windows, Library/Caches on macOS.</summary>
    public static string CacheDir()
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Folder, "cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", Folder);
        return Xdg("XDG_CACHE_HOME", home, ".cache");
    }

    /// <summary>$XDG_STATE_HOME/escape-room (~/.local/state/…) on Linux; the data folder elsewhere.</summary>
    public static string LogDir()
    {
        if (!OperatingSystem.IsLinux()) return DataDir();
        return Xdg("XDG_STATE_HOME", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
    }

    /// <summary>
    /// Environment variables that put every folder of a child game process (data, log, cache)
    /// under root: tests and tools set them so nothing they start reaches the player's folders.
    /// </summary>
    public static IReadOnlyDictionary<string, string> IsolatedEnvironment(string root) => new Dictionary<string, string>
    {
        ["XDG_DATA_HOME"] = Path.Combine(root, "data"),
        ["XDG_STATE_HOME"] = Path.Combine(root, "state"),
        ["XDG_CACHE_HOME"] = Path.Combine(root, "cache"),
        ["LOCALAPPDATA"] = Path.Combine(root, "local"),
    };

    // An XDG base folder from its variable (only an absolute path counts), else the home default; then ours inside.
    private static string Xdg(string variable, params string[] fallback)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        return Path.Combine(string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(fallback) : xdg, Folder);
    }

    /// <summary>The content folder: --content, else the nearest content/ with a game.yaml above the
    /// program or the working folder; in a macOS bundle, Contents/Resources/content.</summary>
    public static string? FindContent(string? given)
    {
        if (given != null) return given;
        var bundled = Path.Combine(AppContext.BaseDirectory, "..", "Resources", "content");
        if (OperatingSystem.IsMacOS() && File.Exists(Path.Combine(bundled, "game.yaml"))) return Path.GetFullPath(bundled);
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "game.yaml"))) return candidate;
            }
        }
        return null;
    }
}
