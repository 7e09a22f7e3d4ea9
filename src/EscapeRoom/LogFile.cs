using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom;

/// <summary>The log file of this run; the previous runs' logs are kept as .1 … .3.</summary>
public static class LogFile
{
    private const int Keep = 3;

    /// <summary>Opens a fresh log file after rotating the old ones; null (and a note on stderr) when it can't.</summary>
    public static TextWriterLogSink? Open(string folder)
    {
        try
        {
            // The log names the player's folders and files: readable by the user only, like the saves.
            RealStoreFileSystem.CreateUserOnlyFolder(folder);
            var path = Path.Combine(folder, "escape-room.log");
            for (int i = Keep; i >= 1; i--)
            {
                var from = i == 1 ? path : $"{path}.{i - 1}";
                if (File.Exists(from)) File.Move(from, $"{path}.{i}", overwrite: true);
            }
            var writer = new StreamWriter(new FileStream(path, RealStoreFileSystem.UserOnlyFileOptions(FileMode.Create))) { AutoFlush = true };
            return new TextWriterLogSink(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"escape-room: no log file in {folder}: {e.Message}");
            return null;
        }
    }
}
