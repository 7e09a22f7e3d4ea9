using System.Diagnostics.CodeAnalysis;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Explorer;

/// <summary>A save store that counts the calls that change files, so the driver reads the folder again only after one.</summary>
internal sealed class WriteCountingStore(ISaveStore inner, Action changed) : ISaveStore
{
    public string DefaultFile => inner.DefaultFile;
    public bool KeyExists(string key, string? file = null) => inner.KeyExists(key, file);
    public T Load<T>(string key, string? file = null) => inner.Load<T>(key, file);
    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value, string? file = null) => inner.TryLoad(key, out value, file);
    public bool FileExists(string? file = null) => inner.FileExists(file);

    public void Save<T>(string key, T value, string? file = null) { inner.Save(key, value, file); changed(); }
    public void DeleteKey(string key, string? file = null) { inner.DeleteKey(key, file); changed(); }
    public void DeleteFile(string? file = null) { inner.DeleteFile(file); changed(); }
    // A batch writes when it ends.
    public IDisposable Batch() => new Ending(inner.Batch(), changed);

    private sealed class Ending(IDisposable batch, Action changed) : IDisposable
    {
        public void Dispose() { batch.Dispose(); changed(); }
    }
}
