namespace EscapeRoom.Platform.Save;

/// <summary>
/// Every file operation the save store makes, and nothing more, so tests can fail any single
/// step (throw, write only part, lose what was not synced). Paths are full paths.
/// </summary>
public interface IStoreFileSystem
{
    /// <summary>The file's bytes, or null when there is nothing at path. Never blocks on what is
    /// not a regular file (a FIFO, a device): throws NotARegularFileException without reading it.
    /// Throws InvalidDataException when the file is longer than maxLength (its content is wrong);
    /// any other exception is the system failing to read it, which says nothing of its bytes.</summary>
    byte[]? TryReadAllBytes(string path, int maxLength);

    /// <summary>What is at path, without opening it; a symbolic link is reported as one, not followed.</summary>
    StoreEntry KindOf(string path);

    /// <summary>Names (not paths) of the entries in folder (files, folders and anything else)
    /// whose names start with prefix; empty when the folder does not exist.</summary>
    IReadOnlyList<string> ListFiles(string folder, string prefix);

    /// <summary>Creates the folder and its parents, readable by the user only; true when it
    /// had to be created.</summary>
    bool CreateFolder(string folder);

    /// <summary>Creates a file that must not exist yet, readable by the user only.</summary>
    IStoreWriteFile CreateNew(string path);

    /// <summary>Renames in one atomic step; with overwrite, replaces an existing destination.</summary>
    void Move(string source, string destination, bool overwrite);

    /// <summary>Gives the file at existing a second name, link (which must not exist), so it
    /// outlives a rename over existing; false when the file system has no hard links.</summary>
    bool TryLink(string existing, string link);

    /// <summary>Deletes the file; does nothing when it is absent.</summary>
    void Delete(string path);

    /// <summary>Makes the folder's entries (creates, renames, deletes) survive a crash.</summary>
    void SyncFolder(string folder);
}

/// <summary>A file being written by <see cref="IStoreFileSystem.CreateNew"/>.</summary>
public interface IStoreWriteFile
{
    string Path { get; }

    void Write(ReadOnlySpan<byte> bytes);

    /// <summary>Pushes the bytes through to the disk (fsync, its result checked): they survive a
    /// crash once this returns; throws when the disk reports an error.</summary>
    void Flush();

    void Close();
}

/// <summary>What a name in the data folder is. Only a regular file can be a save file.</summary>
public enum StoreEntry { None, File, Folder, Pipe, Device, Socket, Other, Link }

/// <summary>A save file's name taken by something else (a FIFO, a device, a folder, a symbolic link): it is never opened, moved or replaced.</summary>
public sealed class NotARegularFileException(string path, StoreEntry kind)
    : IOException($"'{path}' is {Describe(kind)}, not a regular file")
{
    public StoreEntry Kind { get; } = kind;

    public static string Describe(StoreEntry kind) => kind switch
    {
        StoreEntry.Folder => "a folder",
        StoreEntry.Pipe => "a FIFO (named pipe)",
        StoreEntry.Device => "a device",
        StoreEntry.Socket => "a socket",
        StoreEntry.Link => "a symbolic link",
        StoreEntry.None => "missing",
        _ => "something other than a file",
    };
}
