using System.Text.Json;
using System.Text.Json.Serialization;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Desktop.Window;

/// <summary>
/// The window as the player left it (size and position of the windowed window, and whether it
/// was fullscreen), kept as "window.json" in the settings folder. A file that can't be read
/// or makes no sense is ignored with a WARN: the window then opens fitted to the screen.
/// </summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The largest side a remembered window may have.</summary>
    public const int MaxSide = 16384;

    public static WindowState? Read(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // Read as the saves are: a FIFO or device under this name is never opened, so it cannot block the start.
            var bytes = RealStoreFileSystem.Instance.TryReadAllBytes(path, 4096);
            if (bytes == null) return null;
            var state = JsonSerializer.Deserialize(bytes, WindowStateJson.Default.WindowState);
            if (state is not { Width: >= 1 and <= MaxSide, Height: >= 1 and <= MaxSide })
                throw new InvalidDataException("the size is missing or out of range");
            return state;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            log.Warn($"Window state '{path}' ignored ({e.Message}); the window opens fitted to the screen");
            return null;
        }
    }

    /// <summary>Writes the state through a temporary file, so a crash never leaves half a file; readable by the player only.</summary>
    public void Write(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, RealStoreFileSystem.UserOnlyFileOptions(FileMode.Create))) JsonSerializer.Serialize(stream, this, WindowStateJson.Default.WindowState);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Window state not kept: '{path}' cannot be written ({e.Message})");
            try { File.Delete(temp); } catch (Exception) { /* the failure is logged above */ }
        }
    }
}

/// <summary>The window state's JSON, by generated code: no reflection, so the release's trimming keeps it working.</summary>
[JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateJson : JsonSerializerContext;
