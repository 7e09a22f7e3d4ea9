using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

// What the settled search reduces (see the README): read once from the scene as built, and
// the questions the search asks of an action (a find, a board press, a spend, a match move).
public sealed partial class GameDriver
{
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
            if (StateChecks.IsTappable(obj) && Reach(obj) != null) set.Add(obj);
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

    /// <summary>The item selected now, by path, or null.</summary>
    public string? SelectedPath()
    {
        foreach (var obj in Game.Scene.Order)
            if (obj.ActiveSelf && obj.GetScript<ItemSelect>() is { SelectSwitch: true }) return obj.Path;
        return null;
    }

    /// <summary>True for a single spend of an interchangeable item (see Spends), played with this item selected.</summary>
    public bool IsSingleSpend(ExploreAction action, string? selected) => _spends.Any(s => s.IsSingle(action, selected));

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
}
