using System.Diagnostics.CodeAnalysis;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Platform.StepScripts;

/// <summary>
/// The names of the save files a game has used through its stores, across restarts: the files
/// a dump reads back, so it opens nothing else of the data folder (the log, window.json, …).
/// </summary>
public sealed class SaveFileLedger
{
    private readonly HashSet<string> _files = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>The store, its every call noting the file it names (the default file where it names none).</summary>
    public ISaveStore Watch(ISaveStore store) => new Watched(store, this);

    /// <summary>The file names noted so far.</summary>
    public IReadOnlyCollection<string> Files
    {
        get { lock (_gate) return [.. _files]; }
    }

    private void Note(string name)
    {
        lock (_gate) _files.Add(name);
    }

    private sealed class Watched(ISaveStore inner, SaveFileLedger ledger) : ISaveStore
    {
        public string DefaultFile => inner.DefaultFile;

        private string? Noted(string? file)
        {
            ledger.Note(file ?? inner.DefaultFile);
            return file;
        }

        public bool KeyExists(string key, string? file = null) => inner.KeyExists(key, Noted(file));

        public T Load<T>(string key, string? file = null) => inner.Load<T>(key, Noted(file));

        public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value, string? file = null) => inner.TryLoad(key, out value, Noted(file));

        public void Save<T>(string key, T value, string? file = null) => inner.Save(key, value, Noted(file));

        public void DeleteKey(string key, string? file = null) => inner.DeleteKey(key, Noted(file));

        public bool FileExists(string? file = null) => inner.FileExists(Noted(file));

        public void DeleteFile(string? file = null) => inner.DeleteFile(Noted(file));

        public IDisposable Batch() => inner.Batch();
    }
}
