using System.Diagnostics.CodeAnalysis;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Support;

/// <summary>
/// The real file store of a data folder, as the game and its test share it: the game reopens
/// it from disk at every start and restart, the test reads it before, between and after, and
/// it counts Save calls so a test can tell that an action saved nothing.
/// </summary>
public sealed class CountingFileStore : ISaveStore
{
    private readonly string _folder;
    private FileSaveStore? _files;

    public CountingFileStore(string folder) => _folder = folder;

    /// <summary>The file access the game's store goes through from its next (re)start; null for the real one. Lets a test fail a step.</summary>
    public IStoreFileSystem? FileSystem { get; set; }

    /// <summary>Number of Save calls so far, across restarts.</summary>
    public int Saves { get; private set; }

    /// <summary>Raised at every Save call, before the value is stored: the key and the file named (null for the default).</summary>
    public event Action<string, string?>? Saving;

    public string DefaultFile => Files.DefaultFile;

    // Before the game starts, values a test saves go to disk through a store of its own.
    private FileSaveStore Files => _files ??= new FileSaveStore(_folder, new Log());

    /// <summary>Drops the cache and reads the folder afresh with the game's log, as a (re)started game does; the store factory of a HeadlessGame.</summary>
    public ISaveStore Reopen(string folder, Log log)
    {
        _files = new FileSaveStore(folder, log, FileSystem);
        return this;
    }

    public bool KeyExists(string key, string? file = null) => Files.KeyExists(key, file);

    public T Load<T>(string key, string? file = null) => Files.Load<T>(key, file);

    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value, string? file = null) => Files.TryLoad(key, out value, file);

    public void Save<T>(string key, T value, string? file = null)
    {
        Saves++;
        Saving?.Invoke(key, file);
        Files.Save(key, value, file);
    }

    public void DeleteKey(string key, string? file = null) => Files.DeleteKey(key, file);

    public bool FileExists(string? file = null) => Files.FileExists(file);

    public void DeleteFile(string? file = null) => Files.DeleteFile(file);

    public IDisposable Batch() => Files.Batch();

    public string? Notice => Files.Notice;
}
