using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Hosting;

/// <summary>
/// The one place a game is wired: backends (screen, audio, links, store, clock) and policy
/// (editor flag, script errors, settings, sounds, log, where scenes come from) in, a host out.
/// The desktop session, the headless game, the tests and the benches all build through it.
/// Left unset, a backend is the headless one: a 540 × 960 screen, a sound recorder and a link
/// recorder on the game's clock. The store and the scenes have no default.
/// </summary>
public sealed class HostBuilder
{
    private ISaveStore? _store;
    private ScreenSize? _screen;
    private IAudioBackend? _audio;
    private ILinkOpener? _links;
    private GameClock? _clock;
    private Func<string, EngineServices, Scene>? _scenes;
    private Log? _log;
    private GameConfig _settings = new();
    private SoundBank _sounds = SoundBank.Empty;
    private bool _isEditor;
    private bool _rethrowScriptErrors;

    /// <summary>The save store the scripts save to. Required.</summary>
    public HostBuilder WithStore(ISaveStore store) { _store = store; return this; }

    /// <summary>The screen whose size the host reads and its owner (window, headless step) sets.</summary>
    public HostBuilder WithScreen(ScreenSize screen) { _screen = screen; return this; }

    public HostBuilder WithAudio(IAudioBackend audio) { _audio = audio; return this; }

    public HostBuilder WithLinks(ILinkOpener links) { _links = links; return this; }

    /// <summary>The game's clock; give the same one to every host of a run for time that goes on across restarts.</summary>
    public HostBuilder WithClock(GameClock clock) { _clock = clock; return this; }

    /// <summary>Builds a ready, not yet begun scene by name; throws when it cannot. Required.</summary>
    public HostBuilder WithScenes(Func<string, EngineServices, Scene> load) { _scenes = load; return this; }

    public HostBuilder WithScenes(SceneLoader loader) => WithScenes(loader.Load);

    /// <summary>Settings, sounds and scenes of the game's content; the art check defaults to "the file exists".</summary>
    public HostBuilder WithGame(ContentBundle setup, Func<string, string?>? checkArt = null) =>
        WithSettings(setup.Settings).WithSounds(setup.Sounds).WithScenes(setup.CreateLoader(checkArt));

    /// <summary>The log; a new one at INFO when not given.</summary>
    public HostBuilder WithLog(Log log) { _log = log; return this; }

    public HostBuilder WithSettings(GameConfig settings) { _settings = settings; return this; }

    public HostBuilder WithSounds(SoundBank sounds) { _sounds = sounds; return this; }

    /// <summary>Runs the game as inside the development editor (which the shipped game never is).</summary>
    public HostBuilder AsEditor(bool isEditor = true) { _isEditor = isEditor; return this; }

    /// <summary>Lets exceptions from scripts propagate (tests) instead of logging them as ERROR.</summary>
    public HostBuilder RethrowScriptErrors(bool rethrow = true) { _rethrowScriptErrors = rethrow; return this; }

    /// <summary>A host on these backends, not started: attach listeners, then Start the first scene.</summary>
    public GameHost Build()
    {
        var scenes = _scenes ?? throw new InvalidOperationException("HostBuilder: no scenes given (WithScenes or WithGame)");
        var screen = _screen ?? new ScreenSize(540, 960);
        return new GameHost(Services(screen), screen, scenes);
    }

    /// <summary>Services without a host, for loading a scene outside a running game (tests, tools).</summary>
    public EngineServices BuildServices() => Services(_screen ?? new ScreenSize(540, 960));

    private EngineServices Services(ScreenSize screen)
    {
        var store = _store ?? throw new InvalidOperationException("HostBuilder: no save store given (WithStore)");
        var clock = _clock ?? new GameClock();
        var dispatcher = new Dispatcher();
        var links = _links ?? new RecordingLinkOpener();
        return new EngineServices
        {
            Log = _log ?? new Log(),
            Store = store,
            Audio = _audio ?? new RecordingAudioBackend(clock),
            Links = links,
            Screen = screen,
            Clock = clock,
            Settings = _settings,
            Sounds = _sounds,
            Dispatcher = dispatcher,
            Ads = new LocalAdNetwork(_settings.Ads, dispatcher, clock, screen, links, _settings.OtherGameUrl),
            IsEditor = _isEditor,
            RethrowScriptErrors = _rethrowScriptErrors,
        };
    }
}
