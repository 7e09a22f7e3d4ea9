using EscapeRoom.Platform.Save;

namespace EscapeRoom.SaveBench;

/// <summary>
/// A store without a disk: it copies maps and lists in and out as the file store does, so a
/// bench over it times SaveData's own walk and nothing of the I/O.
/// </summary>
public sealed class MemorySaveStore : ISaveStore
{
    private readonly Dictionary<string, Dictionary<string, object>> _files = new(StringComparer.Ordinal);

    public string DefaultFile => "SaveFile.sav";

    public bool KeyExists(string key, string? file = null) => _files.TryGetValue(file ?? DefaultFile, out var v) && v.ContainsKey(key);

    public T Load<T>(string key, string? file = null) => (T)Copy(_files[file ?? DefaultFile][key]);

    public void Save<T>(string key, T value, string? file = null) => File(file)[key] = Copy(value!);

    public void DeleteKey(string key, string? file = null) => _files.GetValueOrDefault(file ?? DefaultFile)?.Remove(key);

    public bool FileExists(string? file = null) => _files.ContainsKey(file ?? DefaultFile);

    public void DeleteFile(string? file = null) => _files.Remove(file ?? DefaultFile);

    private Dictionary<string, object> File(string? file)
    {
        var name = file ?? DefaultFile;
        if (!_files.TryGetValue(name, out var values)) _files[name] = values = new(StringComparer.Ordinal);
        return values;
    }

    private static object Copy(object value) => value switch
    {
        List<bool> list => new List<bool>(list),
        Dictionary<string, bool> map => new Dictionary<string, bool>(map, StringComparer.Ordinal),
        _ => value,
    };
}
