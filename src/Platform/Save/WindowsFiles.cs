using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace EscapeRoom.Platform.Save;

/// <summary>
/// The store's durable steps in Windows' own calls: FlushFileBuffers with its result checked,
/// MoveFileEx with write-through (the rename is on disk when it returns, which stands in for the
/// folder fsync Windows does not have) and CreateHardLink for the backup's second name.
/// </summary>
internal static partial class WindowsFiles
{
    private const int MoveFileReplaceExisting = 0x1, MoveFileWriteThrough = 0x8;
    private const int ErrorInvalidFunction = 1, ErrorAccessDenied = 5, ErrorNotSameDevice = 17, ErrorNotSupported = 50,
        ErrorInvalidParameter = 87, ErrorTooManyLinks = 1142;

    /// <summary>Pushes the file's bytes to the disk; throws IOException naming the file and the error.</summary>
    public static void Flush(SafeFileHandle handle, string path)
    {
        if (FlushFileBuffers(handle) == 0) throw Error($"flush of '{path}' to disk failed", Marshal.GetLastPInvokeError());
    }

    /// <summary>Renames source to destination in one step, replacing it when overwrite is set,
    /// and returns once the rename itself is on disk.</summary>
    public static void Move(string source, string destination, bool overwrite)
    {
        int flags = MoveFileWriteThrough | (overwrite ? MoveFileReplaceExisting : 0);
        if (MoveFileExW(source, destination, flags) != 0) return;
        int error = Marshal.GetLastPInvokeError();
        const int ErrorFileNotFound = 2, ErrorPathNotFound = 3, ErrorAlreadyExists = 183, ErrorFileExists = 80;
        var what = $"cannot move '{source}' to '{destination}'";
        throw error switch
        {
            ErrorFileNotFound or ErrorPathNotFound => new FileNotFoundException($"{what}: {Message(error)}", source),
            ErrorAlreadyExists or ErrorFileExists => new IOException($"{what}: it exists already ({Message(error)})"),
            ErrorAccessDenied => new UnauthorizedAccessException($"{what}: {Message(error)}"),
            _ => Error(what, error),
        };
    }

    /// <summary>Gives existing a second name; false where the file system has no hard links (FAT, exFAT, some shares).</summary>
    public static bool TryLink(string existing, string link)
    {
        if (CreateHardLinkW(link, existing, IntPtr.Zero) != 0) return true;
        int error = Marshal.GetLastPInvokeError();
        if (error is ErrorInvalidFunction or ErrorNotSupported or ErrorInvalidParameter or ErrorTooManyLinks or ErrorNotSameDevice) return false;
        throw Error($"cannot link '{existing}' as '{link}'", error);
    }

    private static string Message(int error) => $"{Marshal.GetPInvokeErrorMessage(error)} (Windows error {error})";

    private static IOException Error(string what, int error) => new($"{what}: {Message(error)}");

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial int FlushFileBuffers(SafeFileHandle handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MoveFileExW(string existing, string replacement, int flags);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial int CreateHardLinkW(string link, string existing, IntPtr security);
}
