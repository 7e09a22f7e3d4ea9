using EscapeRoom.Game;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Explorer;

/// <summary>
/// One headless game the explorer drives: a new game in its own temporary data folder,
/// actions through the real tap routing, frames until quiet, and the probe of the state.
/// Not thread-safe: each worker has its own.
/// </summary>
public sealed partial class GameDriver : IDisposable
{
    /// <summary>Most frames an action may take to settle (15 s of game time; the longest, the music box's success behind its long fade, takes 6.2 s).</summary>
    public const int QuietCap = 900;

    private readonly ExplorerProfile _profile;
    /// <summary>The scene that counts as the room solved (the profile's goal).</summary>
    public string GoalScene => _profile.Goal;

    private readonly ContentBundle _setup;
    // One loader for every game this driver starts: a loader compiles each scene once, and
    // a new one per game re-parsed the scene's YAML every time (most of a new game's cost).
    private readonly SceneLoader _loader;
    private readonly string _scene;
    private readonly string _root;
    private int _run;
    private HeadlessGame? _game;
    private readonly List<string> _errors = new();

    /// <param name="profile">The room's explorer profile; game.yaml's when not given.</param>
    public GameDriver(ContentBundle setup, string scene, ExplorerProfile? profile = null)
    {
        _setup = setup;
        _profile = profile ?? ExploreOptions.ProfileOf(setup);
        _loader = setup.CreateLoader();
        _scene = scene;
        _root = TempRoot();
    }

    // The saves are real files, so a memory-backed folder where there is one: thousands of
    // games a minute each fsync their saves, and on a disk those syncs queue behind each other.
    private static string TempRoot()
    {
        const string shm = "/dev/shm";
        if (Directory.Exists(shm))
        {
            try { return Directory.CreateDirectory(Path.Combine(shm, "er-explore-" + Guid.NewGuid().ToString("N"))).FullName; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Directory.CreateTempSubdirectory("er-explore-").FullName;
    }

    /// <summary>Keeps each state's key text in its probe (for --keys), at a memory cost.</summary>
    public static bool KeepKeyText { get; set; }

    public HeadlessGame Game => _game ?? throw new InvalidOperationException("no game started");

    /// <summary>ERROR lines logged since the last call, and clears them.</summary>
    public IReadOnlyList<string> TakeErrors()
    {
        var list = _errors.ToArray();
        _errors.Clear();
        return list;
    }

    /// <summary>A new game on a fresh data folder, run until quiet; returns the frames that took.</summary>
    public int NewGame() => NewGame(null);

    /// <summary>A new game whose data folder first holds these files (a save snapshot), run until quiet.</summary>
    public int NewGame(IReadOnlyDictionary<string, byte[]>? saves)
    {
        _game?.Host.Quit();
        var dataDir = Path.Combine(_root, (++_run).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        if (saves != null)
            foreach (var (name, bytes) in saves)
            {
                var file = Path.Combine(dataDir, name);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }
        if (_run > 1) TryDelete(Path.Combine(_root, (_run - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _game = new HeadlessGame(new HostBuilder().WithSettings(_setup.Settings).WithSounds(_setup.Sounds).WithScenes(_loader), dataDir, (folder, log) => new WriteCountingStore(new FileSaveStore(folder, log), OnWrite), _scene, LogLevel.Warn);
        _game.Log.AddSink(new ErrorSink(_errors));
        _errors.Clear();
        _game.Start();
        ReadContentPaths(_game.Scene, saves != null && saves.Count > 0);
        // A script switched on by the save's restore starts before its first update: one frame
        // runs before the player can act.
        Frame();
        return 1 + Quiet();
    }

    /// <summary>Plays the action; returns the frames each step took (tap frame included), or null when a tap would not reach its object.</summary>
    public int[]? Apply(ExploreAction action) => Play(action, again: false);

    /// <summary>
    /// Plays an action of a recorded way again, on a state re-created from its save. Whether a
    /// rewarded or interstitial ad is ready lives only in the ad network's memory, which no key
    /// holds: an ad the first play closed may not come up now, and one it never met may. Either
    /// way the player closes what comes up, as the settling does, so the way arrives where it did.
    /// </summary>
    public int[]? ApplyAgain(ExploreAction action) => Play(action, again: true);

    private int[]? Play(ExploreAction action, bool again)
    {
        var ads = Game.Host.Services.Ads;
        var frames = new int[action.Steps.Count];
        for (int i = 0; i < action.Steps.Count; i++)
        {
            var step = action.Steps[i];
            NextStep();
            if (step.IsRestart)
            {
                Game.Restart();
                frames[i] = Quiet();
                continue;
            }
            if (step == ActionStep.WaitAd) { frames[i] = WaitForAd(); continue; }
            if (step == ActionStep.CloseAd)
            {
                if (again && ads.Showing == null) continue;
                if (!ads.TryClose()) return null;
                frames[i] = Quiet();
                continue;
            }
            if (Reach(step.Path) is not { } centre) { Unreached = step.Path; return null; }
            TapFrame(centre);
            frames[i] = 1 + Quiet();
            bool closedNext = i + 1 < action.Steps.Count && action.Steps[i + 1] == ActionStep.WaitAd;
            if (again && ads.Showing != null && !closedNext)
            {
                frames[i] += WaitForAd();
                if (!ads.TryClose()) return null;
                frames[i] += Quiet();
            }
        }
        return frames;
    }

    /// <summary>The tap the last Apply that returned null could not reach.</summary>
    public string Unreached { get; private set; } = "";

    /// <summary>Replays frames exactly as recorded (a state's path), without re-checking quiet.</summary>
    public void Replay(IEnumerable<(ExploreAction Action, int[] Frames)> path)
    {
        foreach (var (action, frames) in path)
        {
            for (int i = 0; i < action.Steps.Count; i++)
            {
                var step = action.Steps[i];
                if (step.IsRestart) { Game.Restart(); Game.Frames(frames[i]); continue; }
                if (step == ActionStep.WaitAd) { Game.Frames(frames[i]); continue; }
                if (step == ActionStep.CloseAd)
                {
                    if (!Game.Host.Services.Ads.TryClose()) throw new InvalidOperationException("replay: the ad cannot be closed where it could before; the game is not deterministic");
                    Game.Frames(frames[i]);
                    continue;
                }
                var centre = Reach(step.Path) ?? throw new InvalidOperationException($"replay: '{step.Path}' cannot be tapped where it was before; the game is not deterministic");
                Game.TapAt(centre);
                Game.Frames(frames[i] - 1);
            }
        }
    }

    private string? _savesDir;
    private long _writes, _savesWrites;
    private IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> _saves = new Dictionary<string, IReadOnlyDictionary<string, object>>();

    /// <summary>The save files as on disk, read again only after the game's store changed a file (every write goes through it).</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> Saves()
    {
        var dir = Game.DataDir;
        if (dir != _savesDir || _writes != _savesWrites)
        {
            _saves = SaveFileReader.ReadAllFromDisk(dir);
            _savesDir = dir;
            _savesWrites = _writes;
        }
        return _saves;
    }

    /// <summary>
    /// Runs frames until nothing is pending (no delayed call, no animator playing but a loop, no posted
    /// callback) and, when anything ran, one frame more: the arrows follow a view change made by
    /// a delayed call at the next frame's update, and no player taps within the same frame.
    /// At most QuietCap frames.
    /// </summary>
    public int Quiet()
    {
        int n = 0;
        while (n < QuietCap && !IsQuiet()) { Frame(); n++; }
        if (n > 0 && n < QuietCap) { Frame(); n++; }
        // Reported with the action's errors: a state probed while the game is still busy is not one a player rests in.
        if (n == QuietCap) _errors.Add($"explorer: the game was still busy {QuietCap} frames after the action (a delayed call, a posted callback or an animator)");
        return n;
    }

    private bool IsQuiet()
    {
        var scene = Game.Scene;
        if (scene.Scheduler.Pending > 0 || scene.Services.Dispatcher.Count > 0) return false;
        // A looping clip (the title's pulsing Continue) is how its object rests: it never ends.
        foreach (var obj in scene.Order)
            if (obj.Animator is { Playing: { } clip } animator && !(animator.Clips.TryGetValue(clip, out var c) && c.Loop)) return false;
        return true;
    }

    // What the key leaves out because a window or an item's detail view covers it: with a window
    // open, the camera and the UI; with a detail view open (it covers the room, not the item
    // row, and what its taps do depends on the selection, which stays), the camera and the
    // arrows, which only follow the view. Null when nothing covers the room.
    //
    // The profile's windows take every tap while open and do the same over any view (the menu
    // with its caution and the hint window, the hint panels): a tap in one does what the progress
    // says, never what the view or the selection under it says, and closing it gives that view
    // back untouched; so such a window is searched once, over the view it was first opened on.
    private List<GameObject>? Cover(Scene scene)
    {
        if (_profile.Ui == null || scene.FindByPath(_profile.Ui) is not { } ui) return null;
        if (OpenWindow(scene) != null) return new List<GameObject> { ui };
        foreach (var obj in scene.Order)
            if (obj.GetScript<ItemSelect>() is { Detail: { ActiveInHierarchy: true } })
            {
                var arrows = new List<GameObject>();
                if (scene.MainCameraObject?.GetScript<CameraController>() is { } cam)
                    foreach (var a in new[] { cam.LeftArrow, cam.RightArrow, cam.DownArrow }) if (a != null) arrows.Add(a);
                return arrows;
            }
        return null;
    }

    /// <summary>The pixel at the centre of the object's tap area when a tap there reaches it through the routing, else null.</summary>
    public System.Numerics.Vector2? Reach(string path) => Game.Scene.FindByPath(path) is { } obj ? Reach(obj) : null;

    /// <summary>As Reach(path), for an object in hand.</summary>
    public System.Numerics.Vector2? Reach(GameObject obj)
    {
        var scene = Game.Scene;
        var geometry = Game.Host.Geometry;
        if (TapRouter.CentreOf(obj, geometry) is not { } centre) return null;
        return TapRouter.HitTest(scene, geometry, centre) == obj ? centre : null;
    }

    internal static bool IsKeypad(Script script) => script is NumberInput;

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        _game?.Host.Quit();
        TryDelete(_root);
    }

    private sealed class ErrorSink(List<string> errors) : ILogSink
    {
        public void Write(DateTime time, LogLevel level, string message)
        {
            if (level >= LogLevel.Error) errors.Add(message);
        }
    }
}
