namespace EscapeRoom.Platform.Save;

/// <summary>The save store's file access on the real disk.</summary>
public sealed class RealStoreFileSystem : IStoreFileSystem
{
    public static RealStoreFileSystem Instance { get; } = new();

    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UserOnlyFile | UnixFileMode.UserExecute;

    public byte[]? TryReadAllBytes(string path, int maxLength)
    {
        using var handle = UnixFiles.OpenRegularForRead(path, out long length);
        if (handle == null) return null;
        if (length > maxLength)
            throw new InvalidDataException($"it has {length} bytes, more than the {maxLength} a save file may have");
        if (OperatingSystem.IsWindows()) return ManagedReadAll(handle, length, path);
        return UnixFiles.ReadAll(handle, length, path);
    }

    private static byte[] ManagedReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length, string path)
    {
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) throw new IOException($"'{path}' became shorter while it was read");
            read += n;
        }
        return bytes;
    }

    public StoreEntry KindOf(string path) => UnixFiles.KindOf(path);

    public IReadOnlyList<string> ListFiles(string folder, string prefix)
    {
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        var names = new List<string>();
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith(prefix, StringComparison.Ordinal)) names.Add(name);
        }
        return names;
    }

    public bool CreateFolder(string folder) => CreateUserOnlyFolder(folder);

    /// <summary>Creates folder and its missing parents readable by the user only (0700 on Unix);
    /// false when it was there already, whatever its mode.</summary>
    public static bool CreateUserOnlyFolder(string folder)
    {
        if (Directory.Exists(folder)) return false;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UserOnlyFolder);
        return true;
    }

    /// <summary>Options for a new file readable by the user only (0600 on Unix).</summary>
    public static FileStreamOptions UserOnlyFileOptions(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnlyFile;
        return options;
    }

    public IStoreWriteFile CreateNew(string path)
    {
        // Linux: the descriptor is opened and closed by libc directly, with no flock (which a
        // FileStream takes and whose errors it drops; the name is new and random, and O_EXCL
        // already keeps it ours) and with close()'s result checked.
        if (OperatingSystem.IsLinux()) return new DescriptorWriteFile(path, UnixFiles.CreateNew(path));
        var options = UserOnlyFileOptions(FileMode.CreateNew);
        options.Share = FileShare.None;
        options.BufferSize = 0; // the store hands over whole buffers; nothing to gain from another copy
        return new WriteFile(path, new FileStream(path, options));
    }

    public void Move(string source, string destination, bool overwrite)
    {
        if (OperatingSystem.IsWindows()) WindowsFiles.Move(source, destination, overwrite);
        else File.Move(source, destination, overwrite);
    }

    public bool TryLink(string existing, string link) =>
        OperatingSystem.IsWindows() ? WindowsFiles.TryLink(existing, link) : UnixFiles.TryLink(existing, link);

    public void Delete(string path)
    {
        try { File.Delete(path); }
        catch (DirectoryNotFoundException) { }
    }

    public void SyncFolder(string folder)
    {
        // Windows has no folder fsync: its renames are written through (WindowsFiles.Move).
        if (OperatingSystem.IsWindows()) return;
        UnixFiles.SyncFolder(folder);
    }

    private sealed class DescriptorWriteFile(string path, Microsoft.Win32.SafeHandles.SafeFileHandle handle) : IStoreWriteFile
    {
        private long _written;

        public string Path { get; } = path;

        public void Write(ReadOnlySpan<byte> bytes)
        {
            RandomAccess.Write(handle, bytes, _written);
            _written += bytes.Length;
        }

        public void Flush() => UnixFiles.Fsync(handle, Path);

        public void Close()
        {
            if (!handle.IsClosed) UnixFiles.Close(handle, Path);
        }
    }

    private sealed class WriteFile : IStoreWriteFile
    {
        private readonly FileStream _stream;

        public WriteFile(string path, FileStream stream)
        {
            Path = path;
            _stream = stream;
        }

        public string Path { get; }
        public void Write(ReadOnlySpan<byte> bytes) => _stream.Write(bytes);

        public void Flush()
        {
            if (OperatingSystem.IsWindows()) WindowsFiles.Flush(_stream.SafeFileHandle, Path);
            else UnixFiles.Fsync(_stream.SafeFileHandle, Path);
        }

        public void Close() => _stream.Dispose();
    }
}
