using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Hosting;

/// <summary>What the running game offers its scripts, wired by the host.</summary>
public sealed class EngineServices
{
    public required Log Log { get; init; }
    public required ISaveStore Store { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required ILinkOpener Links { get; init; }
    public required IScreen Screen { get; init; }
    public GameSettings Settings { get; init; } = new();
    public SoundBank Sounds { get; init; } = SoundBank.Empty;
    public Dispatcher Dispatcher { get; init; } = new();

    /// <summary>The ad network; the host creates it on its clock.</summary>
    public LocalAdNetwork Ads { get; internal set; } = null!;

    private readonly Dictionary<Type, object> _state = new();

    /// <summary>The one instance of T for this running game: state of script classes that have only static operations.</summary>
    public T StateOf<T>() where T : class, new()
    {
        if (!_state.TryGetValue(typeof(T), out var state)) _state[typeof(T)] = state = new T();
        return (T)state;
    }

    /// <summary>True only inside a development editor; the desktop game never is.</summary>
    public bool IsEditor { get; init; }

    /// <summary>When true, exceptions from scripts propagate (tests); otherwise they are logged as ERROR.</summary>
    public bool RethrowScriptErrors { get; init; }

    /// <summary>Set by the host: asks for a scene to replace the current one at the end of the frame.</summary>
    public Action<string> RequestSceneLoad { get; internal set; } = _ => { };
}
