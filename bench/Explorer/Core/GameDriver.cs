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
    public int[]? Apply(ExploreAction action)
    {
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
                if (!Game.Host.Services.Ads.TryClose()) return null;
                frames[i] = Quiet();
                continue;
            }
            if (Reach(step.Path) is not { } centre) { Unreached = step.Path; return null; }
            TapFrame(centre);
            frames[i] = 1 + Quiet();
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

    /// <summary>The quiet state's key alone (what Probe().Key gives), without the checks and the actions.</summary>
    public UInt128 CurrentKey()
    {
        var scene = Game.Scene;
        return scene.Name == GoalScene ? StateKey.Hash("scene " + GoalScene) : StateKey.Key(scene, Saves(), _rings, null, Cover(scene), _twins, _wiring);
    }

    /// <summary>Reads the quiet state: its key, the checks' facts, and the actions a player has here.</summary>
    public StateProbe Probe()
    {
        var scene = Game.Scene;
        var saves = Saves();
        bool goal = scene.Name == GoalScene;
        // The clear screen is one state however it was reached: nothing after it counts.
        var cover = goal ? null : Cover(scene);
        var key = goal ? StateKey.Hash("scene " + GoalScene) : StateKey.Key(scene, saves, _rings, null, cover, _twins, _wiring);
        var text = !KeepKeyText ? null : goal ? "scene " + GoalScene : StateKey.Text(scene, saves, _rings, cover, _twins, _wiring);
        var problems = new List<string>();
        var hints = HintBox(scene);
        bool[] flags = hints?.boolList.ToArray() ?? Array.Empty<bool>();
        if (hints != null) CheckHintShown(hints, problems);
        var items = ItemsHeld(scene, problems);
        CheckHolders(scene, problems);
        var selected = items.FirstOrDefault(i => i.GetScript<ItemSelect>()?.SelectSwitch == true)?.Path;
        return new StateProbe
        {
            Key = key,
            KeyText = text,
            Scene = scene.Name,
            HintFlags = flags,
            HintEntries = hints?.gameObjectList.Select(e => e?.Path ?? "").ToArray() ?? Array.Empty<string>(),
            IsGoal = goal,
            Selected = selected,
            Problems = problems,
            Actions = goal ? Array.Empty<ExploreAction>() : Actions(scene, selected),
        };
    }

    private static HintAnswerBox? HintBox(Scene scene)
    {
        foreach (var obj in scene.Order)
            if (obj.GetScript<HintAnswerBox>() is { } box) return box;
        return null;
    }

    // Exactly the entry of the first unsolved flag is shown, and no other entry.
    private static void CheckHintShown(HintAnswerBox box, List<string> problems)
    {
        int current = box.boolList.IndexOf(false);
        for (int i = 0; i < box.gameObjectList.Count; i++)
        {
            var entry = box.gameObjectList[i];
            if (entry == null) continue;
            bool shown = entry.ActiveSelf;
            if (i == current && !shown) problems.Add($"hint: step {i} is the first unsolved, but its entry '{entry.Path}' is not shown");
            if (i != current && shown) problems.Add($"hint: entry '{entry.Path}' of step {i} is shown, but the first unsolved step is {current}");
        }
    }

    // The items in the box: at most eight, each in a slot, seen and reachable by a tap.
    private List<GameObject> ItemsHeld(Scene scene, List<string> problems)
    {
        var held = new List<GameObject>();
        foreach (var obj in scene.Order)
        {
            if (obj.GetScript<ItemBox>() == null) continue;
            foreach (var child in obj.Children)
                if (child.ActiveSelf && child.GetScript<ItemSelect>() != null) held.Add(child);
        }
        if (held.Count > ItemBox.Slots) problems.Add($"items: {held.Count} held, more than {ItemBox.Slots}: {string.Join(", ", held.Select(h => h.Name))}");
        // A window (menu, hints, a detail view) may cover the row while it is open; the row must
        // be tappable wherever the room itself is: where some world object takes a tap.
        bool inPlay = WorldInReach(scene);
        foreach (var item in held)
        {
            if (item.GetScript<ItemSelect>()!.SlotHeld == 0) problems.Add($"items: '{item.Path}' holds no slot (it stands outside the row)");
            else if (inPlay && Reach(item) == null) problems.Add($"items: '{item.Path}' cannot be tapped at its centre while the room can");
        }
        return held;
    }

    // The keys leave a holder's NowPut out because nothing can read it while it is true: its
    // socket, whose tap is the only reader, is covered by the gem from the put to the take-back.
    private void CheckHolders(Scene scene, List<string> problems)
    {
        foreach (var obj in scene.Order)
            if (obj.GetScript<FitPuzzlePut>() is { NowPut: true } && obj.ActiveInHierarchy && Reach(obj) != null)
                problems.Add($"key: the holder '{obj.Path}' can be tapped while it is taken (NowPut), which the keys leave out");
    }

    // Shown, a tap target, with a tappable button that does something (whether a tap reaches it is Reach's question).
    private static bool IsTappable(GameObject obj) =>
        obj.ActiveInHierarchy && obj.TapTarget && obj.Button is { Tappable: true } b && b.OnTap.Count > 0;

    private bool WorldInReach(Scene scene)
    {
        foreach (var obj in scene.WorldDrawOrder)
            if (IsTappable(obj) && Reach(obj) != null) return true;
        return false;
    }

    private List<ExploreAction> Actions(Scene scene, string? selected)
    {
        var actions = new List<ExploreAction>();
        string with = selected == null ? "" : " with " + selected;
        foreach (var obj in scene.Order)
        {
            if (!IsTappable(obj)) continue;
            if (obj.Button!.OnTap.Any(b => b.Target != null && IsKeypad(b.Target))) continue; // keys come as whole codes below
            if (Reach(obj) == null) continue;
            actions.Add(new ExploreAction("tap " + obj.Path + with, new[] { ActionStep.Tap(obj.Path) }));
        }
        foreach (var obj in scene.Order)
            foreach (var script in obj.Scripts)
                if (script is NumberInput keypad && Keypad.Read(scene, keypad) is { } pad && pad.IsShown(this))
                {
                    actions.Add(pad.Entry(pad.Code, "right"));
                    actions.Add(pad.Entry(pad.WrongCode, "wrong"));
                }
        foreach (var board in Boards(scene))
            if (board.IsShown(this) && board.Solve(scene) is { } solve) actions.Add(solve);
        foreach (var match in _matches)
        {
            if (match.Solve(scene, this, selected) is { } solve) actions.Add(solve);
            if (match.Wrong(scene, this, selected) is { } wrong) actions.Add(wrong);
            if (match.PutBack(scene, this, selected) is { } back) actions.Add(back);
        }
        foreach (var spend in _spends)
            if (spend.All(scene, this, selected) is { } all) actions.Add(all);
        actions.Add(ExploreAction.Restart);
        return actions;
    }

    private Scene? _boardsOf;
    private List<Board> _boards = new();
    // Read from the start scene of the first game: the same in every game of this content (no other scene has boards).
    private HashSet<string>? _boardKeys, _boardPictures, _rings, _finds;
    private List<Match> _matches = new();
    private List<Spends> _spends = new();
    private Dictionary<string, string[]> _openers = new(StringComparer.Ordinal);
    // The settled identity leaves these flags out (the boards' pictures, the match puzzles' arrangements).
    private HashSet<string>? _settledLeftOut;

    /// <summary>Stepping displays the keys leave out, and why any other one is kept in (see Rings).</summary>
    public IReadOnlyList<string> RingsKept { get; private set; } = Array.Empty<string>();
    /// <summary>Match puzzles whose arrangements the settled identity keeps, and why (see Match).</summary>
    public IReadOnlyList<string> MatchesKept { get; private set; } = Array.Empty<string>();
    /// <summary>Objects that give an item or open something but are not taken as soon as they can be, and why (see Finds).</summary>
    public IReadOnlyList<string> FindsKept { get; private set; } = Array.Empty<string>();

    /// <summary>Groups of interchangeable objects the keys tell apart no more, and why any other candidate group is kept apart (see Twins).</summary>
    public IReadOnlyList<string> TwinsFound { get; private set; } = Array.Empty<string>();
    public IReadOnlyList<string> TwinsKept { get; private set; } = Array.Empty<string>();
    private Twins? _twins;
    private Wiring? _wiring;
    /// <summary>What the scripts' object fields name as built (see Wiring), read with the twins, or given.</summary>
    public Wiring Wiring { get => _wiring ?? Wiring.None; init => _wiring = value; }
    /// <summary>The interchangeable objects of the scene (see Twins), read from the first new game with no save, or given.</summary>
    public Twins Twins { get => _twins ?? Twins.None; init => _twins = value; }

    /// <summary>True when the path is a find or an opener the settled search takes as soon as it can (see Finds).</summary>
    public bool IsFind(string path) => _finds?.Contains(path) == true || _openers.ContainsKey(path);

    /// <summary>
    /// Where the action is an opener's tap: what a tap reached before it, for CheckOpened; else null.
    /// </summary>
    public HashSet<GameObject>? BeforeOpening(ExploreAction action) =>
        action.Steps.Count == 1 && _openers.ContainsKey(action.Steps[0].Path) ? TapsInReach() : null;

    /// <summary>
    /// The premise an opener taken first rests on, checked after its tap: every tap that reached
    /// its object before still does, but the opener's own and what its opening hides.
    /// </summary>
    public void CheckOpened(ExploreAction action, HashSet<GameObject> before, List<string> problems)
    {
        var path = action.Steps[0].Path;
        var hides = _openers[path];
        var after = TapsInReach();
        foreach (var obj in before)
            if (!after.Contains(obj) && obj.Path != path && !hides.Contains(obj.Path))
                problems.Add($"key: opening '{path}' takes the tap from '{obj.Path}', which the opener taken first needs kept");
    }

    private HashSet<GameObject> TapsInReach()
    {
        var set = new HashSet<GameObject>();
        foreach (var obj in Game.Scene.Order)
            if (IsTappable(obj) && Reach(obj) != null) set.Add(obj);
        return set;
    }

    private void ReadContentPaths(Scene scene, bool restored)
    {
        if (_boardKeys != null || scene.Name != _scene) return;
        (_rings, var kept) = Rings.Read(scene);
        RingsKept = kept;
        (_finds, var findsKept) = Finds.Read(scene);
        (_openers, var openersKept) = Finds.Openers(scene);
        FindsKept = findsKept.Concat(openersKept).ToList();
        // Read as the scene is built: a restored save has some twins shown and others not.
        if (_twins == null && !restored)
        {
            (_twins, var twinsFound, var twinsKept) = Twins.Read(scene, _finds);
            _wiring ??= Wiring.Read(scene);
            TwinsFound = twinsFound;
            TwinsKept = twinsKept;
        }
        else if (_twins == null) throw new InvalidOperationException("the interchangeable objects are read from a new game with no save: start one first or give them");
        _spends = Spends.Read(scene, Twins);
        _boardPictures = Board.Pictures(scene);
        _boardKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in scene.Order) if (o.Button is { } b && Board.IsKey(b)) _boardKeys.Add(o.Path);
        (_matches, var matchesKept) = Match.Read(scene, _finds!);
        MatchesKept = matchesKept;
        _settledLeftOut = new HashSet<string>(_boardPictures, StringComparer.Ordinal);
        foreach (var m in _matches) m.AddLeftOut(_settledLeftOut);
    }

    private List<Board> Boards(Scene scene)
    {
        if (_boardsOf != scene) { _boards = Board.Read(scene); _boardsOf = scene; }
        return _boards;
    }

    /// <summary>True when the path is a key of an inversion board.</summary>
    public bool IsBoardKey(string path) => _boardKeys?.Contains(path) == true;

    /// <summary>True for a single press of an inversion board (see Board).</summary>
    public bool IsBoardPress(ExploreAction action) => action.Steps.Count == 1 && !action.Steps[0].IsRestart && IsBoardKey(action.Steps[0].Path);

    /// <summary>True for an action that spends a group of interchangeable items together (see Spends).</summary>
    public bool IsSpendAll(ExploreAction action) => _spends.Count > 0 && action.Label.StartsWith(Spends.LabelStart, StringComparison.Ordinal);

    /// <summary>The item selected now, by path, or null.</summary>
    public string? SelectedPath()
    {
        foreach (var obj in Game.Scene.Order)
            if (obj.ActiveSelf && obj.GetScript<ItemSelect>() is { SelectSwitch: true }) return obj.Path;
        return null;
    }

    /// <summary>True for a single spend of an interchangeable item (see Spends), about to be played with this item selected.</summary>
    public bool IsSingleSpend(ExploreAction action, string? selected) => _spends.Any(s => s.IsSingle(Game.Scene, action, selected));

    /// <summary>True for a single put or take-back of a match puzzle, or its wrong arrangement judged (see Match).</summary>
    public bool IsMatchMove(ExploreAction action)
    {
        if (action.Steps.Count == 1 && !action.Steps[0].IsRestart)
        {
            var path = action.Steps[0].Path;
            return _matches.Any(m => m.IsKey(path));
        }
        return _matches.Any(m => action.Label == m.WrongLabel);
    }

    /// <summary>The flags a settled identity leaves out: the boards' pictures, the match puzzles' arrangements.</summary>
    private HashSet<string> SettledLeftOut() => _settledLeftOut ?? new HashSet<string>();

    // What a settled identity keeps of each match puzzle instead of its arrangement.
    private void AddMatchLines(System.Text.StringBuilder line, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves)
    {
        foreach (var m in _matches) { line.Append(' '); m.AddKept(line, saves); }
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
