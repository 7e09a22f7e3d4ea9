using System.Runtime.InteropServices;

namespace EscapeRoom.Platform.Save;

/// <summary>
/// fsync of a folder, which makes a rename in it durable. .NET cannot open a folder as a
/// stream, so this calls libc's open/fsync/close directly.
/// </summary>
internal static class UnixFolderSync
{
    private const int EINVAL = 22;

    public static void Sync(string folder)
    {
        int fd = Open(folder, OpenFlags);
        if (fd < 0)
            throw new IOException($"cannot open folder '{folder}' to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (Fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot sync a folder at all; their renames are as durable as they get.
                if (errno != EINVAL && errno != NotSupported)
                    throw new IOException($"fsync of folder '{folder}' failed (errno {errno})");
            }
        }
        finally
        {
            Close(fd);
        }
    }

    private static int NotSupported => OperatingSystem.IsMacOS() ? 45 : 95;

    // O_RDONLY is 0 everywhere; O_DIRECTORY differs by system and CPU.
    private static int OpenFlags =>
        OperatingSystem.IsMacOS() ? 0x100000
        : OperatingSystem.IsLinux() ? RuntimeInformation.OSArchitecture switch
        {
            Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le => 0x4000,
            _ => 0x10000,
        }
        : 0;

    private static bool _useGlibcName = OperatingSystem.IsLinux();

    private static int Open(string path, int flags)
    {
        if (_useGlibcName)
        {
            try { return Glibc.open(path, flags); }
            catch (DllNotFoundException) { _useGlibcName = false; }
        }
        return Libc.open(path, flags);
    }

    private static int Fsync(int fd) => _useGlibcName ? Glibc.fsync(fd) : Libc.fsync(fd);

    private static int Close(int fd) => _useGlibcName ? Glibc.close(fd) : Libc.close(fd);

    // glibc's real file name ("libc.so" is only a linker script, and only with dev packages).
    private static class Glibc
    {
        [DllImport("libc.so.6", SetLastError = true)] public static extern int open(string path, int flags);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int close(int fd);
    }

    // macOS, musl and the rest.
    private static class Libc
    {
        [DllImport("libc", SetLastError = true)] public static extern int open(string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
