using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Hosting;

/// <summary>What the running game offers its scripts; made only by <see cref="HostBuilder"/>.</summary>
public sealed class EngineServices
{
    internal EngineServices() { }

    public required Log Log { get; init; }
    public required ISaveStore Store { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required ILinkOpener Links { get; init; }
    public required IScreen Screen { get; init; }

    /// <summary>The host's clock: game seconds, advanced by the host once a frame.</summary>
    public required GameClock Clock { get; init; }

    public required GameConfig Settings { get; init; }
    public required SoundBank Sounds { get; init; }

    /// <summary>Where callbacks from outside the game thread (the ad network's) wait for the frame's drain.</summary>
    public required Dispatcher Dispatcher { get; init; }

    /// <summary>The ad network, on the clock and the dispatcher; a new one for each host, so no ad outlives its game.</summary>
    public required LocalAdNetwork Ads { get; init; }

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
}
