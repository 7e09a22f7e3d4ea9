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
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".local", "share") : xdg, Folder);
    }

    /// <summary>$XDG_CACHE_HOME/escape-room (~/.cache/…) on Linux, LocalAppData/escape-room/cache on Windows, Library/Caches on macOS.</summary>
    public static string CacheDir()
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Folder, "cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", Folder);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".cache") : xdg, Folder);
    }

    /// <summary>$XDG_STATE_HOME/escape-room (~/.local/state/…) on Linux; the data folder elsewhere.</summary>
    public static string LogDir()
    {
        if (!OperatingSystem.IsLinux()) return DataDir();
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".local", "state") : xdg, Folder);
    }

    /// <summary>The content folder: --content, else the nearest content/ with a game.yaml above the program or the working folder.</summary>
    public static string? FindContent(string? given)
    {
        if (given != null) return given;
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
