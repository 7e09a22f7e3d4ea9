/*
 * Holds saves as nested dictionaries, file name to key to value, with no serialising, so a loaded
 * list or map is the very instance that was saved.
 */
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.Tests.Support;

/// <summary>An in-memory store for engine tests that don't exercise the file store itself.</summary>
internal sealed class MemoryStore : ISaveStore
{
    private readonly Dictionary<string, Dictionary<string, object>> _files = new();

    public string DefaultFile => "SaveFile.sav";

    /// <summary>
    /// Null means the default file; only Save passes create, so lookups never bring a file into
    /// existence.
    /// </summary>
    private Dictionary<string, object>? File(string? file, bool create = false)
    {
        file ??= DefaultFile;
        if (!_files.TryGetValue(file, out var f) && create) _files[file] = f = new();
        return f;
    }

    public bool KeyExists(string key, string? file = null) => File(file)?.ContainsKey(key) ?? false;
    /// <summary>
    /// A missing file or key throws KeyNotFoundException, a wrong type InvalidCastException.
    /// </summary>
    public T Load<T>(string key, string? file = null) => (T)(File(file) ?? throw new KeyNotFoundException(key))[key];
    public void Save<T>(string key, T value, string? file = null) => File(file, create: true)![key] = value!;
    public void DeleteKey(string key, string? file = null) => File(file)?.Remove(key);
    public bool FileExists(string? file = null) => _files.ContainsKey(file ?? DefaultFile);
    public void DeleteFile(string? file = null) => _files.Remove(file ?? DefaultFile);
}
