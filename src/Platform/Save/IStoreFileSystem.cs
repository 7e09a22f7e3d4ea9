namespace EscapeRoom.Platform.Save;

/// <summary>
/// Every file operation the save store makes, and nothing more, so tests can fail any single
/// step (throw, write only part, lose what was not synced). Paths are full paths.
/// </summary>
public interface IStoreFileSystem
{
    /// <summary>The file's bytes, or null when there is no such file. Throws when the file
    /// exists but cannot be read, or is longer than maxLength.</summary>
    byte[]? TryReadAllBytes(string path, int maxLength);

    bool Exists(string path);

    /// <summary>Names (not paths) of the files in folder whose names start with prefix;
    /// empty when the folder does not exist.</summary>
    IReadOnlyList<string> ListFiles(string folder, string prefix);

    /// <summary>Creates the folder and its parents, readable by the user only; true when it
    /// had to be created.</summary>
    bool CreateFolder(string folder);

    /// <summary>Creates a file that must not exist yet, readable by the user only.</summary>
    IStoreWriteFile CreateNew(string path);

    /// <summary>Renames in one atomic step; with overwrite, replaces an existing destination.</summary>
    void Move(string source, string destination, bool overwrite);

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

    /// <summary>Pushes the bytes through to the disk (Flush(true)): they survive a crash once this returns.</summary>
    void Flush();

    void Close();
}
