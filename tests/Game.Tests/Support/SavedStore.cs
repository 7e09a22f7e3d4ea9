using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Support;

/// <summary>
/// An in-memory save store that outlives a restart. Values are copied in and out, so a script
/// that keeps mutating a list it saved does not change what is stored.
/// </summary>
internal sealed class SavedStore : ISaveStore
{
    private readonly Dictionary<string, Dictionary<string, object>> _files = new();

    public string DefaultFile => "SaveFile.sav";

    /// <summary>Number of Save calls so far.</summary>
    public int Saves { get; private set; }

    public bool KeyExists(string key, string? file = null) => Get(file)?.ContainsKey(key) ?? false;

    public T Load<T>(string key, string? file = null) =>
        (T)Copy((Get(file) ?? throw new KeyNotFoundException($"{file ?? DefaultFile}: {key}"))[key]);

    public void Save<T>(string key, T value, string? file = null)
    {
        Saves++;
        Get(file, create: true)![key] = Copy(value!);
    }

    public void DeleteKey(string key, string? file = null) => Get(file)?.Remove(key);

    public bool FileExists(string? file = null) => _files.ContainsKey(file ?? DefaultFile);

    public void DeleteFile(string? file = null) => _files.Remove(file ?? DefaultFile);

    /// <summary>Every file's keys and values, as the headless runner's dump shows them.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> Snapshot() =>
        _files.ToDictionary(f => f.Key, f => (IReadOnlyDictionary<string, object>)f.Value.ToDictionary(e => e.Key, e => Copy(e.Value)));

    private Dictionary<string, object>? Get(string? file, bool create = false)
    {
        file ??= DefaultFile;
        if (!_files.TryGetValue(file, out var f) && create) _files[file] = f = new();
        return f;
    }

    private static object Copy(object value) => value switch
    {
        List<bool> list => new List<bool>(list),
        Dictionary<string, bool> map => new Dictionary<string, bool>(map, StringComparer.Ordinal),
        _ => value,
    };
}
