using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Support;

/// <summary>
/// The save files as a crash leaves them, kept in memory: every change the game commits (a
/// save, deletion or batch that the real store makes durable in one write) raises Committed,
/// and Snapshot is what a game started after a crash at that instant would read. A store made
/// From a snapshot is that restarted game's data folder.
/// </summary>
public sealed class CrashStore : ISaveStore
{
    private readonly Dictionary<string, Dictionary<string, object>> _files = new(StringComparer.Ordinal);
    private int _batchDepth;
    private bool _dirty;

    public CrashStore() { }

    /// <summary>A store holding exactly what the snapshot holds.</summary>
    public static CrashStore From(SavedState state)
    {
        var store = new CrashStore();
        foreach (var (file, values) in state.Files) store._files[file] = new Dictionary<string, object>(values, StringComparer.Ordinal);
        return store;
    }

    /// <summary>Raised after each durable write: outside a batch at every change, inside one when the outermost batch ends.</summary>
    public event Action? Committed;

    public string DefaultFile => SaveKeys.ProgressFile;

    /// <summary>The files as they stand now (values are copied in, so a snapshot never changes).</summary>
    public SavedState Snapshot() => new(_files.ToDictionary(f => f.Key, f => (IReadOnlyDictionary<string, object>)new Dictionary<string, object>(f.Value, StringComparer.Ordinal), StringComparer.Ordinal));

    public bool KeyExists(string key, string? file = null) => _files.TryGetValue(file ?? DefaultFile, out var v) && v.ContainsKey(key);

    public T Load<T>(string key, string? file = null)
    {
        if (!_files.TryGetValue(file ?? DefaultFile, out var values) || !values.TryGetValue(key, out var stored))
            throw new KeyNotFoundException($"Save file '{file ?? DefaultFile}' has no key '{key}'.");
        if (stored is not T) throw new InvalidCastException($"Key '{key}' in '{file ?? DefaultFile}' holds a {stored.GetType().Name}, not a {typeof(T).Name}.");
        return (T)Copy(stored);
    }

    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value, string? file = null)
    {
        value = default;
        if (!_files.TryGetValue(file ?? DefaultFile, out var values) || !values.TryGetValue(key, out var stored) || stored is not T) return false;
        value = (T)Copy(stored);
        return true;
    }

    public void Save<T>(string key, T value, string? file = null)
    {
        var name = file ?? DefaultFile;
        if (!_files.TryGetValue(name, out var values)) _files[name] = values = new Dictionary<string, object>(StringComparer.Ordinal);
        values[key] = Copy(value ?? throw new ArgumentNullException(nameof(value)));
        Changed();
    }

    public void DeleteKey(string key, string? file = null)
    {
        if (_files.TryGetValue(file ?? DefaultFile, out var values) && values.Remove(key)) Changed();
    }

    public bool FileExists(string? file = null) => _files.ContainsKey(file ?? DefaultFile);

    public void DeleteFile(string? file = null)
    {
        if (_files.Remove(file ?? DefaultFile)) Changed();
    }

    public IDisposable Batch()
    {
        _batchDepth++;
        return new Scope(this);
    }

    private sealed class Scope(CrashStore store) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--store._batchDepth == 0 && store._dirty) store.Commit();
        }
    }

    private void Changed()
    {
        _dirty = true;
        if (_batchDepth == 0) Commit();
    }

    private void Commit()
    {
        _dirty = false;
        Committed?.Invoke();
    }

    // The store's five value types; the mutable two are copied so neither side sees the other's changes.
    private static object Copy(object value) => value switch
    {
        bool or int or string => value,
        List<bool> list => new List<bool>(list),
        Dictionary<string, bool> map => new Dictionary<string, bool>(map, StringComparer.Ordinal),
        _ => throw new ArgumentException($"the save store keeps no {value.GetType().Name}"),
    };
}

/// <summary>Save files as a crash left them: file → key → value. Two are equal when their Text is.</summary>
public sealed class SavedState
{
    private string? _text;

    public SavedState(IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> files) => Files = files;

    public static SavedState Empty { get; } = new(new Dictionary<string, IReadOnlyDictionary<string, object>>());

    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> Files { get; }

    /// <summary>Every file, key and value in ordinal order, one a line: the identity of the state, and what a diff reads.</summary>
    public string Text => _text ??= string.Join("\n", Lines());

    public IEnumerable<string> Lines()
    {
        foreach (var (file, values) in Files.OrderBy(f => f.Key, StringComparer.Ordinal))
            foreach (var (key, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
            {
                if (value is Dictionary<string, bool> map)
                    foreach (var (entry, flag) in map.OrderBy(e => e.Key, StringComparer.Ordinal)) yield return $"{file} {key} {entry}={flag}";
                else yield return $"{file} {key}={Show(value)}";
            }
    }

    /// <summary>The lines of this state that the other lacks or has otherwise, at most max of them.</summary>
    public string DiffFrom(SavedState other, int max = 12)
    {
        var theirs = other.Lines().ToHashSet(StringComparer.Ordinal);
        var mine = Lines().ToHashSet(StringComparer.Ordinal);
        var lines = mine.Where(l => !theirs.Contains(l)).Select(l => "+ " + l).Concat(theirs.Where(l => !mine.Contains(l)).Select(l => "- " + l)).ToArray();
        var shown = string.Join("; ", lines.Take(max));
        return lines.Length > max ? $"{shown}; … {lines.Length - max} more" : shown;
    }

    private static string Show(object value) => value switch
    {
        List<bool> list => "[" + string.Join(",", list.Select(b => b ? "1" : "0")) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public override string ToString() => new StringBuilder().AppendJoin('\n', Lines()).ToString();
}
