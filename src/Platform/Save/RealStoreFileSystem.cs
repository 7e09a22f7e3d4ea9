namespace EscapeRoom.Platform.Save;

/// <summary>The save store's file access on the real disk.</summary>
public sealed class RealStoreFileSystem : IStoreFileSystem
{
    public static RealStoreFileSystem Instance { get; } = new();

    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UserOnlyFile | UnixFileMode.UserExecute;

    public byte[]? TryReadAllBytes(string path, int maxLength)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }

        using (stream)
        {
            long length = stream.Length;
            if (length > maxLength)
                throw new InvalidDataException($"it has {length} bytes, more than the {maxLength} a save file may have");
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    public bool Exists(string path) => File.Exists(path);

    public IReadOnlyList<string> ListFiles(string folder, string prefix)
    {
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        var names = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder, prefix + "*"))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith(prefix, StringComparison.Ordinal)) names.Add(name);
        }
        return names;
    }

    public bool CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return false;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UserOnlyFolder);
        return true;
    }

    public IStoreWriteFile CreateNew(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0, // the store hands over whole buffers; nothing to gain from another copy
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnlyFile;
        return new WriteFile(path, new FileStream(path, options));
    }

    public void Move(string source, string destination, bool overwrite)
    {
        // Windows: File.Replace is the documented way to swap a file in; File.Move is for a new name.
        if (overwrite && OperatingSystem.IsWindows() && File.Exists(destination))
            File.Replace(source, destination, destinationBackupFileName: null, ignoreMetadataErrors: true);
        else
            File.Move(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        try { File.Delete(path); }
        catch (DirectoryNotFoundException) { }
    }

    public void SyncFolder(string folder)
    {
        // NTFS journals its metadata and offers no folder fsync to call.
        if (OperatingSystem.IsWindows()) return;
        UnixFolderSync.Sync(folder);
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
        public void Flush() => _stream.Flush(flushToDisk: true);
        public void Close() => _stream.Dispose();
    }
}
