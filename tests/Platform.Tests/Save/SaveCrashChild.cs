using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Save;

/// <summary>
/// The child process of the crash test: saves in a loop until it is killed. Each round n saves
/// the map for n, then the counter n, then n into a second file, then prints n: n is committed.
/// </summary>
internal static class SaveCrashChild
{
    public const string FolderVariable = "ESCAPE_ROOM_SAVE_CRASH_CHILD";
    public const string Second = "Second.sav";

    /// <summary>A map that differs for every counter below 65536.</summary>
    public static Dictionary<string, bool> MapFor(int counter) =>
        Enumerable.Range(0, 16).ToDictionary(bit => $"bit{bit}", bit => (counter >> bit & 1) == 1);

    public static int Run(string folder)
    {
        var log = new Log();
        log.AddSink(new TextWriterLogSink(Console.Error));
        var store = new FileSaveStore(folder, log);
        int counter = store.KeyExists("counter") ? store.Load<int>("counter") : 0;
        Console.Out.WriteLine($"ready {counter}");
        while (true)
        {
            counter++;
            store.Save("map", MapFor(counter));
            store.Save("counter", counter);
            store.Save("counter", counter, Second);
            Console.Out.WriteLine(counter);
        }
    }
}
