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

    public required GameSettings Settings { get; init; }
    public required SoundBank Sounds { get; init; }

    /// <summary>Where callbacks from outside the game thread (the ad network's) wait for the frame's drain.</summary>
    public required Dispatcher Dispatcher { get; init; }

    // The ad network joins here, as one more backend property set by HostBuilder.

    /// <summary>True only inside a development editor; the desktop game never is.</summary>
    public bool IsEditor { get; init; }

    /// <summary>When true, exceptions from scripts propagate (tests); otherwise they are logged as ERROR.</summary>
    public bool RethrowScriptErrors { get; init; }
}
