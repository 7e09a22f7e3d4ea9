using System.Diagnostics.CodeAnalysis;

namespace EscapeRoom.Platform.Save;

/// <summary>
/// A save store that keeps its files in memory only, for tests and benches that must not touch
/// a disk: the file store's rules (plain file names, non-empty keys, the five value types copied
/// in and out, exact types on load) without any I/O, so a bench over it times its caller alone.
/// </summary>
public sealed class MemorySaveStore : ISaveStore
{
    private readonly Dictionary<string, Dictionary<string, object>> _files = new(StringComparer.Ordinal);

    public MemorySaveStore(string defaultFile = "SaveFile.sav")
    {
        SaveFileNames.Validate(defaultFile, nameof(defaultFile));
        DefaultFile = defaultFile;
    }

    public string DefaultFile { get; }

    public bool KeyExists(string key, string? file = null) => Values(file, key)?.ContainsKey(key) ?? false;

    public T Load<T>(string key, string? file = null)
    {
        var name = file ?? DefaultFile;
        if (Values(file, key) is not { } values || !values.TryGetValue(key, out var stored))
            throw new KeyNotFoundException($"Save file '{name}' has no key '{key}'.");
        if (stored.GetType() != typeof(T))
            throw new InvalidCastException($"Key '{key}' in save file '{name}' holds a {SaveValues.TagOf(stored)}, not a {typeof(T).Name}.");
        return (T)SaveValues.CopyOut(stored);
    }

    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value, string? file = null)
    {
        value = default;
        if (Values(file, key) is not { } values || !values.TryGetValue(key, out var stored) || stored.GetType() != typeof(T)) return false;
        value = (T)SaveValues.CopyOut(stored);
        return true;
    }

    public void Save<T>(string key, T value, string? file = null)
    {
        var name = file ?? DefaultFile;
        var stored = SaveValues.CopyIn(value, key, name);
        if (Values(file, key) is not { } values) _files[name] = values = new Dictionary<string, object>(StringComparer.Ordinal);
        values[key] = stored;
    }

    public void DeleteKey(string key, string? file = null) => Values(file, key)?.Remove(key);

    public bool FileExists(string? file = null) => _files.ContainsKey(Name(file));

    public void DeleteFile(string? file = null) => _files.Remove(Name(file));

    private string Name(string? file)
    {
        var name = file ?? DefaultFile;
        SaveFileNames.Validate(name);
        return name;
    }

    private Dictionary<string, object>? Values(string? file, string key)
    {
        var name = Name(file);
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException($"Empty key for save file '{name}'.", nameof(key));
        return _files.GetValueOrDefault(name);
    }
}
