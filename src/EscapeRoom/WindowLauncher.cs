using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom;

/// <summary>Opens the game window.</summary>
internal static class WindowLauncher
{
    public static int Run(GameSetup setup, AppOptions options, Log log, ISaveStore store)
    {
        Console.Error.WriteLine("escape-room: this build has no window yet; use --headless");
        return 2;
    }

    /// <summary>The art check --check uses; null means "the file exists".</summary>
    public static Func<string, string?>? ArtChecker(Platform.Content.ContentFolder content) => null;
}
