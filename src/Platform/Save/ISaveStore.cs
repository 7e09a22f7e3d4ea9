using System.Diagnostics.CodeAnalysis;

namespace EscapeRoom.Platform.Save;

/// <summary>
/// Typed values under text keys in named files of the data folder. A call that names no
/// file uses the default (progress) file. Supported value types: bool, int,
/// List&lt;bool&gt;, Dictionary&lt;string, bool&gt; and string.
/// Values are durable when Save returns; failures are logged, never thrown to the game.
/// </summary>
public interface ISaveStore
{
    /// <summary>The file used when a call names none ("SaveFile.sav").</summary>
    string DefaultFile { get; }

    bool KeyExists(string key, string? file = null);

    /// <summary>Loads the value under key; throws KeyNotFoundException when absent and
    /// InvalidCastException when it was stored with another type.</summary>
    T Load<T>(string key, string? file = null);

    /// <summary>The value under key when it is there with type T. False when it is absent, and
    /// also when the file holds it with another type: then the store logs a WARN naming the file
    /// and key, counts the key as absent, and keeps the file aside before it is next written.</summary>
    bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value, string? file = null);

    void Save<T>(string key, T value, string? file = null);

    void DeleteKey(string key, string? file = null);

    bool FileExists(string? file = null);

    void DeleteFile(string? file = null);

    /// <summary>A line for the player while saving is off (a save file could not be read and is
    /// kept as it is for the next start); null while saves work. Cheap: read every frame.</summary>
    string? Notice => null;

    /// <summary>
    /// Groups changes: saves and deletions inside the scope are seen by loads at once and
    /// written together, one durable write per file, when the outermost scope is disposed,
    /// so they land all or none. Without a batch every change is written on its own.
    /// </summary>
    IDisposable Batch() => NoBatch.Instance;
}

/// <summary>The scope of a store whose every change is already committed on its own.</summary>
public sealed class NoBatch : IDisposable
{
    public static NoBatch Instance { get; } = new();

    private NoBatch() { }

    public void Dispose() { }
}
