using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace EscapeRoom.Platform.Save;

/// <summary>
/// The few libc calls the store needs that .NET does not offer or gets wrong for us: fsync with
/// its result checked (FileStream.Flush(true) has been seen to return normally on EIO), the type
/// of a folder entry without opening it, a non-blocking open, hard links, and folder fsync.
/// </summary>
internal static class UnixFiles
{
    private const int EINTR = 4, ENOENT = 2, ENOTDIR = 20, EINVAL = 22, EPERM = 1, EMLINK = 31, ENOSYS = 38;

    // EAGAIN is 11 on Linux, 35 on macOS; the call is tried again a few times, a little later each time.
    private static int EAGAIN => OperatingSystem.IsMacOS() ? 35 : 11;
    private const int TriesOnEagain = 4, TriesOnEintr = 1000;
    private const int AtFdCwd = -100, AtEmptyPath = 0x1000, AtSymlinkNofollow = 0x100, StatxType = 0x1, StatxSize = 0x200;
    private const int IfMt = 0xF000, IfReg = 0x8000, IfDir = 0x4000, IfIfo = 0x1000, IfChr = 0x2000, IfBlk = 0x6000, IfSock = 0xC000, IfLnk = 0xA000;
    private static int ELOOP => OperatingSystem.IsMacOS() ? 62 : 40;

    private static int NotSupported => OperatingSystem.IsMacOS() ? 45 : 95;

    /// <summary>fsync of an open file; throws IOException naming the file and the error.</summary>
    public static void Fsync(SafeFileHandle handle, string path)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            while (true)
            {
                if (Lib.Fsync(fd) == 0) return;
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                throw Error($"fsync of '{path}' failed", errno);
            }
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>Creates a file that must not exist yet (O_EXCL; a symbolic link there is not
    /// followed), readable and writable by the user only, for writing. Linux only: the mode
    /// goes through open's variadic argument, which other ABIs pass differently.</summary>
    public static SafeFileHandle CreateNew(string path)
    {
        int fd;
        while ((fd = Lib.Create(path, OWronly | OCreat | OExcl | OCloexec | ONofollow, UserReadWrite)) < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) throw Error($"cannot create '{path}'", errno);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Closes the descriptor itself and checks the result (SafeFileHandle ignores it); the handle
    /// is then spent. Throws IOException naming the file and the error. EINTR is not retried:
    /// the descriptor is gone either way.
    /// </summary>
    public static void Close(SafeFileHandle handle, string path)
    {
        int fd = (int)handle.DangerousGetHandle();
        handle.SetHandleAsInvalid();
        if (Lib.Close(fd) == 0) return;
        int errno = Marshal.GetLastPInvokeError();
        if (errno != EINTR) throw Error($"close of '{path}' failed", errno);
    }

    /// <summary>fsync of a folder, which makes the creates, renames and deletes in it durable.</summary>
    public static void SyncFolder(string folder)
    {
        int fd = Lib.Open(folder, ODirectory | OCloexec);
        if (fd < 0) throw Error($"cannot open folder '{folder}' to sync it", Marshal.GetLastPInvokeError());
        try
        {
            while (Lib.Fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                // Some file systems cannot sync a folder at all; their renames are as durable as they get.
                if (errno == EINVAL || errno == NotSupported) return;
                throw Error($"fsync of folder '{folder}' failed", errno);
            }
        }
        finally
        {
            Lib.Close(fd);
        }
    }

    /// <summary>What is at path, without opening it; a symbolic link is not followed.</summary>
    public static StoreEntry KindOf(string path)
    {
        if (!_statx) return ManagedKindOf(path);
        var buffer = new byte[256];
        int result;
        try { result = Lib.Statx(AtFdCwd, path, AtSymlinkNofollow, StatxType, buffer); }
        catch (EntryPointNotFoundException)
        {
            _statx = false;
            return ManagedKindOf(path);
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return StoreEntry.None;
            if (errno == ENOSYS)
            {
                _statx = false;
                return ManagedKindOf(path);
            }
            throw Error($"cannot look at '{path}'", errno);
        }
        return FromMode(BitConverter.ToUInt16(buffer, 28));
    }

    // statx has the same layout on every Linux CPU (glibc 2.28, kernel 4.11 on); elsewhere, and
    // without it, .NET tells files from folders but cannot tell a FIFO from a file.
    private static bool _statx = OperatingSystem.IsLinux();

    /// <summary>
    /// Opens a regular file for reading without ever blocking (a FIFO would wait for a writer),
    /// and checks what was opened; null when nothing is there. Throws NotARegularFileException
    /// for anything but a regular file.
    /// </summary>
    public static SafeFileHandle? OpenRegularForRead(string path, out long length)
    {
        length = 0;
        // Looked at first, so a device or a FIFO is never opened at all.
        var before = KindOf(path);
        if (before == StoreEntry.None) return null;
        if (before != StoreEntry.File) throw new NotARegularFileException(path, before);
        if (!_statx)
        {
            try
            {
                var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                length = RandomAccess.GetLength(handle);
                return handle;
            }
            catch (FileNotFoundException) { return null; }
            catch (DirectoryNotFoundException) { return null; }
        }

        int fd, tries = 0;
        while ((fd = Lib.Open(path, ORdonly | ONonblock | OCloexec | ONofollow)) < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return null;
            // Swapped for a symbolic link since it was looked at.
            if (errno == ELOOP) throw new NotARegularFileException(path, StoreEntry.Link);
            if (!TryAgain(errno, ref tries)) throw Error($"cannot open '{path}'", errno);
        }
        var opened = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // And checked again on what was opened, in case the entry was swapped meanwhile.
            var buffer = new byte[256];
            if (Lib.Statx(fd, "", AtEmptyPath, StatxType | StatxSize, buffer) != 0)
                throw Error($"cannot look at '{path}'", Marshal.GetLastPInvokeError());
            var kind = FromMode(BitConverter.ToUInt16(buffer, 28));
            if (kind != StoreEntry.File) throw new NotARegularFileException(path, kind);
            length = BitConverter.ToInt64(buffer, 40);
            return opened;
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads exactly length bytes from the start of an open file; EINTR and EAGAIN are tried
    /// again. Throws IOException naming the file and the error, or when the file is shorter.
    /// </summary>
    public static byte[] ReadAll(SafeFileHandle handle, long length, string path)
    {
        var bytes = new byte[length];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            int read = 0, tries = 0;
            while (read < bytes.Length)
            {
                long n = Lib.Pread(fd, bytes, read, read);
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (TryAgain(errno, ref tries)) continue;
                    throw Error($"cannot read '{path}'", errno);
                }
                if (n == 0) throw new IOException($"'{path}' became shorter while it was read");
                read += (int)n;
            }
            return bytes;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>True when a call that failed with errno is worth another try: after EINTR (up to
    /// a bound, so a signal storm cannot hold the game for ever), a few times after EAGAIN.</summary>
    private static bool TryAgain(int errno, ref int tries)
    {
        if (errno == EINTR) return ++tries <= TriesOnEintr;
        if (errno != EAGAIN || ++tries > TriesOnEagain) return false;
        Thread.Sleep(tries * tries);
        return true;
    }

    /// <summary>Gives existing a second name; false when the file system has no hard links.</summary>
    public static bool TryLink(string existing, string link)
    {
        if (Lib.Link(existing, link) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EPERM || errno == EMLINK || errno == NotSupported || errno == ENOSYS) return false;
        throw Error($"cannot link '{existing}' as '{link}'", errno);
    }

    private static StoreEntry ManagedKindOf(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget != null) return StoreEntry.Link;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (File.Exists(path)) return StoreEntry.File;
        return Directory.Exists(path) ? StoreEntry.Folder : StoreEntry.None;
    }

    private static StoreEntry FromMode(int mode) => (mode & IfMt) switch
    {
        IfReg => StoreEntry.File,
        IfDir => StoreEntry.Folder,
        IfIfo => StoreEntry.Pipe,
        IfChr or IfBlk => StoreEntry.Device,
        IfSock => StoreEntry.Socket,
        IfLnk => StoreEntry.Link,
        _ => StoreEntry.Other,
    };

    private static IOException Error(string what, int errno) =>
        new($"{what}: {Marshal.GetPInvokeErrorMessage(errno)} (errno {errno})");

    // O_RDONLY is 0 everywhere; the others differ by system and CPU.
    private const int ORdonly = 0, OWronly = 1;
    private const int UserReadWrite = 0x180; // 0600
    // Linux values (CreateNew is Linux only).
    private const int OCreat = 0x40, OExcl = 0x80;
    // ARM and POWER number O_DIRECTORY and O_NOFOLLOW apart from the rest.
    private static bool ArmLike => RuntimeInformation.OSArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le;
    private static int ONofollow => OperatingSystem.IsMacOS() ? 0x100 : ArmLike ? 0x8000 : 0x20000;
    private static int ONonblock => OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static int OCloexec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    private static int ODirectory =>
        OperatingSystem.IsMacOS() ? 0x100000
        : ArmLike ? 0x4000
        : 0x10000;

    /// <summary>glibc by its real file name ("libc.so" is only a linker script), else the plain "libc" of macOS, musl and the rest.</summary>
    private static class Lib
    {
        private static bool _glibc = OperatingSystem.IsLinux();

        public static int Open(string path, int flags) => Call(() => Glibc.open(path, flags), () => Libc.open(path, flags));
        public static int Create(string path, int flags, int mode) => Call(() => Glibc.open(path, flags, mode), () => Libc.open(path, flags, mode));
        public static int Fsync(int fd) => Call(() => Glibc.fsync(fd), () => Libc.fsync(fd));
        public static int Close(int fd) => Call(() => Glibc.close(fd), () => Libc.close(fd));
        public static int Link(string existing, string link) => Call(() => Glibc.link(existing, link), () => Libc.link(existing, link));
        /// <summary>pread into buffer from index at to its end.</summary>
        public static long Pread(int fd, byte[] buffer, int at, long offset)
        {
            var count = (nuint)(buffer.Length - at);
            if (_glibc)
            {
                try { return Glibc.pread(fd, ref buffer[at], count, offset); }
                catch (DllNotFoundException) { _glibc = false; }
            }
            return Libc.pread(fd, ref buffer[at], count, offset);
        }
        public static int Statx(int dirfd, string path, int flags, int mask, byte[] buffer) =>
            Call(() => Glibc.statx(dirfd, path, flags, mask, buffer), () => Libc.statx(dirfd, path, flags, mask, buffer));

        private static T Call<T>(Func<T> glibc, Func<T> other)
        {
            if (_glibc)
            {
                try { return glibc(); }
                catch (DllNotFoundException) { _glibc = false; }
            }
            return other();
        }
    }

    private static class Glibc
    {
        [DllImport("libc.so.6", SetLastError = true)] public static extern int open(string path, int flags);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int open(string path, int flags, int mode);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int link(string existing, string link);
        [DllImport("libc.so.6", SetLastError = true)] public static extern nint pread(int fd, ref byte buffer, nuint count, long offset);
        [DllImport("libc.so.6", SetLastError = true)] public static extern int statx(int dirfd, string path, int flags, int mask, byte[] buffer);
    }

    private static class Libc
    {
        [DllImport("libc", SetLastError = true)] public static extern int open(string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int open(string path, int flags, int mode);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int link(string existing, string link);
        [DllImport("libc", SetLastError = true)] public static extern nint pread(int fd, ref byte buffer, nuint count, long offset);
        [DllImport("libc", SetLastError = true)] public static extern int statx(int dirfd, string path, int flags, int mask, byte[] buffer);
    }
}
