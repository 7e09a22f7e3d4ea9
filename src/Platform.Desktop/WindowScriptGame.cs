using System.Numerics;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.StepScripts;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Desktop;

/// <summary>
/// The real window as a game a script drives: each step's frames are drawn as they run, at a
/// fixed 1/60 s of game time each, so a script plays here exactly as on the headless host.
/// The player's own mouse and keys are left unread while it plays.
/// </summary>
internal sealed class WindowScriptGame : IScriptedGame
{
    private readonly DesktopSession _session;
    private readonly Func<ISaveStore> _reopenStore;
    private readonly SaveFileLedger _saveFiles;
    private readonly string _startScene;
    private readonly Func<bool> _stopRequested;

    /// <param name="reopenStore">Opens the data folder's store anew, as a relaunched game would (for restart steps).</param>
    /// <param name="saveFiles">The save files the session's stores have used (every store they open is watched by it).</param>
    /// <param name="stopRequested">True once the window is being closed: the script stops at the next frame.</param>
    public WindowScriptGame(DesktopSession session, Log log, string dataDir, Func<ISaveStore> reopenStore, SaveFileLedger saveFiles, string startScene, Func<bool> stopRequested)
    {
        _saveFiles = saveFiles;
        _session = session;
        Log = log;
        DataDir = dataDir;
        _reopenStore = reopenStore;
        _startScene = startScene;
        _stopRequested = stopRequested;
    }

    /// <summary>Thrown out of a frame when the window closes while the script plays.</summary>
    public sealed class StoppedException() : Exception("the window was closed while the script played");

    public Log Log { get; }
    public string DataDir { get; }
    public GameHost Host => _session.Host;
    public Scene Scene => Host.Scene!;
    public double Time => Host.Time;
    public IReadOnlyCollection<string> SaveFiles => _saveFiles.Files;
    public RecordingAudioBackend? RecordedAudio => null;
    public RecordingLinkOpener? RecordedLinks => null;
    public event Action<GameHost>? HostStarted;

    public void Start()
    {
        HostStarted?.Invoke(Host);
        Host.Start(_startScene);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (_stopRequested()) throw new StoppedException();
            _session.Frame(GameClock.FixedStep, readInput: false);
        }
    }

    public void Wait(double seconds) => Frames((int)Math.Round(seconds / GameClock.FixedStep));

    public GameObject? TapAt(Vector2 pixel) => InputFrame(host => host.QueueTap(pixel));

    public GameObject? Key(string key) => InputFrame(host => host.QueueKey(key));

    private GameObject? InputFrame(Action<GameHost> queue) => ScriptedInput.Frame(Host, queue, () => Frames(1));

    public void Resize(int width, int height) => Raylib_cs.Raylib.SetWindowSize(width, height);

    public void Restart()
    {
        _session.Restart(_reopenStore());
        HostStarted?.Invoke(Host);
        Host.Start(_startScene);
    }
}
