using EscapeRoom.Game;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

/// <summary>
/// An inversion board of the scene: its switches (each on while its On picture shows), the key
/// that presses each, and its judge's list. A press inverts its switch's Change group, so a set
/// of presses gives the same board in any order and a press twice undoes itself: from any board
/// the solution is the smallest set of presses whose inversions leave every judged picture as
/// the judge wants it. The explorer plays that set as one action and each single press as a
/// checked tap that it does not follow (see the README).
/// </summary>
internal sealed class Board
{
    private readonly string _judge;
    private readonly List<InversionSwitch> _switches = new();
    private readonly List<string?> _keys = new();

    private Board(string judge) => _judge = judge;

    /// <summary>The pictures whose flags are the boards' state (each switch's On and Off), for leaving them out of a settled identity.</summary>
    public static HashSet<string> Pictures(Scene scene)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var obj in scene.Order)
            if (obj.GetScript<InversionSwitch>() is { } s)
            {
                if (s.On != null) paths.Add(s.On.Path);
                if (s.Off != null) paths.Add(s.Off.Path);
            }
        return paths;
    }

    /// <summary>True when the button presses a switch of a board (a tap the explorer plays but does not follow).</summary>
    public static bool IsKey(Button button) => button.OnTap.Any(b => b.Target is InversionSwitch && b.Method == nameof(InversionSwitch.change));

    /// <summary>Every board of the scene, with the keys that press its switches.</summary>
    public static List<Board> Read(Scene scene)
    {
        var boards = new Dictionary<GameObject, Board>();
        foreach (var obj in scene.Order)
            if (obj.GetScript<InversionSwitch>() is { Puzzle: { } judge } s && judge.GetScript<InverSionJudge>() != null)
            {
                if (!boards.TryGetValue(judge, out var board)) boards[judge] = board = new Board(judge.Path);
                board._switches.Add(s);
                board._keys.Add(null);
            }
        foreach (var obj in scene.Order)
        {
            if (obj.Button is not { } button) continue;
            foreach (var binding in button.OnTap)
                if (binding.Target is InversionSwitch s && binding.Method == nameof(InversionSwitch.change))
                    foreach (var board in boards.Values)
                        if (board._switches.IndexOf(s) is var i and >= 0) board._keys[i] ??= obj.Path;
        }
        return boards.Values.ToList();
    }

    /// <summary>The presses that solve the board from where it stands, fewest first; null when none does (or it is solved already).</summary>
    public ExploreAction? Solve(Scene scene)
    {
        var judge = scene.FindByPath(_judge)?.GetScript<InverSionJudge>();
        if (judge == null) return null;
        int n = _switches.Count;
        if (n > 16) return null; // far beyond any board of this game; the subsets would not be worth trying
        var on = new bool[n];
        for (int i = 0; i < n; i++) on[i] = _switches[i].On?.ActiveSelf == true;
        // Each press as the set of switches it inverts (listed twice inverts twice).
        var flips = new int[n];
        for (int i = 0; i < n; i++)
            foreach (var entry in _switches[i].Change)
                if (entry?.GetScript<InversionSwitch>() is { } t && _switches.IndexOf(t) is var j and >= 0) flips[i] ^= 1 << j;
        int best = -1;
        for (int set = 1; set < 1 << n; set++)
        {
            if (best >= 0 && System.Numerics.BitOperations.PopCount((uint)set) >= System.Numerics.BitOperations.PopCount((uint)best)) continue;
            bool usable = true;
            int inverted = 0;
            for (int i = 0; i < n && usable; i++)
                if ((set & (1 << i)) != 0) { usable = _keys[i] != null; inverted ^= flips[i]; }
            if (usable && Wanted(judge, on, inverted)) best = set;
        }
        if (best < 0) return null;
        var steps = new List<ActionStep>();
        for (int i = 0; i < n; i++) if ((best & (1 << i)) != 0) steps.Add(ActionStep.Tap(_keys[i]!));
        return new ExploreAction($"board {_judge} solve", steps) { Composite = true };
    }

    /// <summary>True when every key of the board can be tapped now.</summary>
    public bool IsShown(GameDriver driver) => _keys.All(k => k == null || driver.Reach(k) != null);

    // Every judged picture as the judge wants it (active) once these switches are inverted.
    private bool Wanted(InverSionJudge judge, bool[] on, int inverted)
    {
        foreach (var obj in judge.objectList)
        {
            if (obj == null) return false;
            int i = _switches.FindIndex(s => s.On == obj || s.Off == obj);
            if (i < 0) { if (!obj.ActiveSelf) return false; continue; }
            bool isOn = on[i] ^ ((inverted & (1 << i)) != 0);
            if (_switches[i].On == obj ? !isOn : isOn) return false;
        }
        return true;
    }
}
