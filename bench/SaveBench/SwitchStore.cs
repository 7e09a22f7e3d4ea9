using System.Diagnostics.CodeAnalysis;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.SaveBench;

/// <summary>
/// Hands every call to one of two stores. A restore bench flips between two saved states, so
/// each restore really switches objects instead of finding them as saved.
/// </summary>
public sealed class SwitchStore : ISaveStore
{
    private readonly ISaveStore[] _stores;

    public SwitchStore(ISaveStore first, ISaveStore second) => _stores = new[] { first, second };

    /// <summary>0 or 1: which store takes the calls.</summary>
    public int Current { get; set; }

    private ISaveStore Store => _stores[Current];

    public string DefaultFile => Store.DefaultFile;
    public bool KeyExists(string key, string? file = null) => Store.KeyExists(key, file);
    public T Load<T>(string key, string? file = null) => Store.Load<T>(key, file);
    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value, string? file = null) => Store.TryLoad(key, out value, file);
    public void Save<T>(string key, T value, string? file = null) => Store.Save(key, value, file);
    public void DeleteKey(string key, string? file = null) => Store.DeleteKey(key, file);
    public bool FileExists(string? file = null) => Store.FileExists(file);
    public void DeleteFile(string? file = null) => Store.DeleteFile(file);
    public string? Notice => Store.Notice;

    // Forwarded, or the game's one write per progress save would become one per key.
    public IDisposable Batch() => Store.Batch();
}
