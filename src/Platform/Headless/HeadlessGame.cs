using System.Numerics;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.StepScripts;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Headless;

/// <summary>
/// The game without a window: exact time steps, taps by object path through the real tap
/// routing, recorded sound and links, and a save store in a given folder. Tests and the
/// headless runner drive the game through it.
/// </summary>
public sealed class HeadlessGame : IScriptedGame
{
    private readonly HostBuilder _builder;
    private readonly Func<string, Log, ISaveStore> _createStore;
    private readonly string _startScene;
    private readonly SaveFileLedger _saveFiles = new();

    /// <param name="policy">The game's policy and scenes; the headless game adds its own backends and log to it and builds a host from it on every start.</param>
    /// <param name="createStore">Opens the store of a data folder, anew on every start as a relaunched game would.</param>
    public HeadlessGame(HostBuilder policy, string dataDir, Func<string, Log, ISaveStore> createStore, string startScene, LogLevel logLevel = LogLevel.Info)
    {
        _createStore = createStore;
        DataDir = dataDir;
        _startScene = startScene;
        Log = new Log { MinimumLevel = logLevel };
        Log.AddSink(LogSink);
        Screen = new ScreenSize(540, 960);
        Audio = new RecordingAudioBackend(Clock);
        Links = new RecordingLinkOpener(Log);
        _builder = policy.WithLog(Log).WithScreen(Screen).WithAudio(Audio).WithLinks(Links).WithClock(Clock);
    }

    /// <summary>Boots the game on its start scene; call once, after attaching any listeners.</summary>
    public HeadlessGame Start()
    {
        ((IScriptedGame)this).Start();
        return this;
    }

    void IScriptedGame.Start()
    {
        if (Host != null) throw new InvalidOperationException("the headless game has already started");
        Boot();
    }

    public IReadOnlyCollection<string> SaveFiles => _saveFiles.Files;

    RecordingAudioBackend? IScriptedGame.RecordedAudio => Audio;
    RecordingLinkOpener? IScriptedGame.RecordedLinks => Links;

    public string DataDir { get; }
    public Log Log { get; }
    /// <summary>The most log lines LogSink keeps: a long run stays flat, and the event lines have every one.</summary>
    public const int LogLimit = 10_000;

    /// <summary>The last log lines (at most LogLimit).</summary>
    public MemoryLogSink LogSink { get; } = new(LogLimit);
    public RecordingAudioBackend Audio { get; }
    public RecordingLinkOpener Links { get; }
    public ScreenSize Screen { get; }

    /// <summary>The one clock of every host this game starts, so time goes on across restarts.</summary>
    public GameClock Clock { get; } = new();

    public GameHost Host { get; private set; } = null!;
    public ISaveStore Store { get; private set; } = null!;

    /// <summary>Raised when a restart replaces the host, so listeners can re-subscribe.</summary>
    public event Action<GameHost>? HostStarted;

    public Scene Scene => Host.Scene!;

    /// <summary>Game seconds since this headless game began, across restarts.</summary>
    public double Time => Clock.Now;

    private void Boot()
    {
        Store = _createStore(DataDir, Log);
        var host = _builder.WithStore(_saveFiles.Watch(Store)).Build();
        Host = host;
        HostStarted?.Invoke(host);
        host.Start(_startScene);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.Frame(GameClock.FixedStep);
    }

    /// <summary>Advances game time by whole frames of 1/60 s (rounded to the nearest frame).</summary>
    public void Wait(double seconds) => Frames((int)Math.Round(seconds / GameClock.FixedStep));

    /// <summary>The object at a hierarchy path, or an exception naming the path.</summary>
    public GameObject Object(string path) => Scene.FindByPath(path) ?? throw new ArgumentException($"no object at path '{path}' in scene '{Scene.Name}'");

    /// <summary>Taps the centre of the object's tap area through the real routing (one frame); returns what received it.</summary>
    public GameObject? Tap(string path)
    {
        var obj = Object(path);
        var centre = TapRouter.CentreOf(obj, Host.Geometry) ?? throw new ArgumentException($"object '{path}' has no tap area (no sprite or label)");
        return TapAt(centre);
    }

    /// <summary>Taps at a pixel through the real routing (one frame); returns what received it.</summary>
    public GameObject? TapAt(Vector2 pixel) => InputFrame(host => host.QueueTap(pixel));

    /// <summary>Presses a key (one frame); returns the button it pressed, or null.</summary>
    public GameObject? Key(string key) => InputFrame(host => host.QueueKey(key));

    // Queues one input, runs the frame that handles it, and reports what it reached.
    private GameObject? InputFrame(Action<GameHost> queue) => ScriptedInput.Frame(Host, queue, () => Frames(1));

    public void Resize(int width, int height) => Screen.Set(width, height);

    /// <summary>Closes the game as a player would (quit notices) and starts it anew on the same data folder.</summary>
    public void Restart()
    {
        Host.Quit();
        Boot();
    }
}
