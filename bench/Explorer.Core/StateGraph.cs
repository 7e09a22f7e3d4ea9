namespace EscapeRoom.Explorer;

/// <summary>One explored state: how it was first reached (its shortest path) and what was seen there.</summary>
public sealed class ExploredState
{
    public required int Id { get; init; }
    /// <summary>The state it was first reached from, or -1 for the new game.</summary>
    public required int Parent { get; init; }
    public required ExploreAction? Via { get; init; }
    /// <summary>Frames each step of Via took, as recorded when it was first reached.</summary>
    public required int[] ViaFrames { get; init; }
    public required int Depth { get; init; }
    public required StateProbe Probe { get; init; }
    /// <summary>True once its actions have all been tried.</summary>
    public bool Expanded { get; set; }
}

/// <summary>A transition: an action from one state and the quiet state it led to.</summary>
public readonly record struct Transition(int From, int To, ExploreAction Action, double Seconds);

/// <summary>The explored graph: states by id, transitions, and the findings made on the way.</summary>
public sealed class StateGraph
{
    private readonly Dictionary<UInt128, int> _byKey = new();

    public List<ExploredState> States { get; } = new();
    public List<Transition> Transitions { get; } = new();
    /// <summary>Actions that could not be played (a key of a code that cannot be tapped), with where.</summary>
    public List<(int State, string Problem)> Failures { get; } = new();
    /// <summary>ERROR log lines, with the transition (or state) they came in.</summary>
    public List<(int State, string Action, string Line)> Errors { get; } = new();
    /// <summary>Per-state check problems seen on the way between settled states, by the settled state they were reached from.</summary>
    public List<(int State, string Action, string Problem)> LocalProblems { get; } = new();
    /// <summary>Settled states from which normalisation failed after an action (a UI dead end).</summary>
    public List<(int State, string Action)> SettleFailures { get; } = new();
    /// <summary>States whose replay did not arrive at the recorded state.</summary>
    public List<int> ReplayMismatches { get; } = new();

    public bool TryGet(UInt128 key, out int id) => _byKey.TryGetValue(key, out id);

    public ExploredState Add(int parent, ExploreAction? via, int[] frames, StateProbe probe)
    {
        var state = new ExploredState
        {
            Id = States.Count, Parent = parent, Via = via, ViaFrames = frames,
            Depth = parent < 0 ? 0 : States[parent].Depth + 1, Probe = probe, Expanded = probe.Actions.Count == 0,
        };
        States.Add(state);
        _byKey[probe.Key] = state.Id;
        return state;
    }

    /// <summary>The actions (with their recorded frames) from the new game to the state.</summary>
    public List<(ExploreAction Action, int[] Frames)> PathTo(int id)
    {
        var path = new List<(ExploreAction, int[])>();
        for (var s = States[id]; s.Parent >= 0; s = States[s.Parent]) path.Add((s.Via!, s.ViaFrames));
        path.Reverse();
        return path;
    }
}
