namespace EscapeRoom.Explorer;

/// <summary>A failed check: what failed, and the state whose path (a runner script) shows it.</summary>
public sealed record Finding(string Check, string Problem, int State);

/// <summary>
/// The checks over the explored graph. (1) every state still reaches the clear screen
/// (reverse reachability); (2) the state a restart from its save leads to does too; (3) the
/// hint shown is the first unsolved step's (checked live, per state) and that step's answer
/// actions are the only ones that solve it and stay within reach until it is solved; (4) at
/// most eight items held, each in a slot and tappable (checked live, per state).
/// </summary>
public sealed class Analysis
{
    private readonly StateGraph _g;
    private readonly List<int>[] _reverse;
    // States that reach a state the caps left unexpanded: what they lead to is not all known.
    private readonly bool[] _unknown;
    // States whose first path goes through a restart on a save written mid-action.
    private readonly bool[] _afterRestartPoint;

    public Analysis(StateGraph graph, Answers answers)
    {
        _g = graph;
        int n = graph.States.Count;
        _reverse = new List<int>[n];
        for (int i = 0; i < n; i++) _reverse[i] = new List<int>();
        foreach (var t in graph.Transitions) _reverse[t.To].Add(t.From);

        Solvable = Backward(graph.States.Where(s => s.Probe.IsGoal).Select(s => s.Id));
        _unknown = Backward(graph.States.Where(s => !s.Expanded && !s.Probe.IsGoal).Select(s => s.Id));
        (ToGoal, GoalSeconds) = DistanceToGoal();
        _afterRestartPoint = new bool[n];
        foreach (var s in graph.States)
            _afterRestartPoint[s.Id] = s.Via is { } via && (via.RestartsMidway || (s.Parent >= 0 && _afterRestartPoint[s.Parent]));

        foreach (var s in graph.States)
        {
            if (!Solvable[s.Id] && !_unknown[s.Id]) Findings.Add(new Finding("clear reachable", "dead end: the clear screen can no longer be reached", s.Id));
            else if (!Solvable[s.Id]) Unknown++;
            foreach (var p in s.Probe.Problems) Findings.Add(new Finding(CheckOf(p), p, s.Id));
        }
        foreach (var t in graph.Transitions)
        {
            if (t.Action.IsRestart && !Solvable[t.To] && !_unknown[t.To])
                Findings.Add(new Finding("restart", $"a restart from its save leads to state {t.To}, a dead end", t.From));
            // Named by the action and the instant of the write; the state is the dead end, so its script replays the restart.
            if (t.Action.RestartsMidway && !Solvable[t.To] && !_unknown[t.To])
                Findings.Add(new Finding("restart point", $"from state {t.From}: '{t.Action.Label}' leads to state {t.To}, a dead end", t.To));
        }
        CheckAnswers(answers);
        foreach (var (state, problem) in graph.Failures) Findings.Add(new Finding("action", problem, state));
        foreach (var (state, action, line) in graph.Errors) Findings.Add(new Finding("error log", $"after '{action}': {line}", state));
        foreach (var (state, action, problem) in graph.LocalProblems)
            Findings.Add(new Finding(CheckOf(problem), $"{problem} (after '{action}' from here)", state));
        foreach (var (state, action) in graph.SettleFailures)
            Findings.Add(new Finding("settle", $"after {action} from here the windows, detail views and views cannot all be closed back to the start view", state));
        foreach (var id in graph.ReplayMismatches) Findings.Add(new Finding("replay", "re-creating it (or a state merged into it) by the taps that reached it does not arrive at the same state (the game is not deterministic)", id));
    }

    // A state's own problems, by the check they fail: "hint: …", "key: …" (a premise a key
    // leaves something out on), else the items.
    private static string CheckOf(string problem) =>
        problem.StartsWith("hint", StringComparison.Ordinal) ? "hint shown" : problem.StartsWith("key:", StringComparison.Ordinal) ? "key" : "items held";

    public bool[] Solvable { get; }
    /// <summary>States not known solvable only because the caps left states unexplored.</summary>
    public int Unknown { get; }
    /// <summary>Actions from each state to the nearest clear screen (-1 where none).</summary>
    public int[] ToGoal { get; }
    /// <summary>Game seconds along that nearest way.</summary>
    public double[] GoalSeconds { get; }
    public List<Finding> Findings { get; } = new();

    /// <summary>Game seconds along the state's first (shortest) path from the new game.</summary>
    public double SecondsTo(int id, int startFrames)
    {
        double s = startFrames / 60.0;
        foreach (var (_, frames) in _g.PathTo(id)) s += frames.Sum() / 60.0;
        return s;
    }

    private bool[] Backward(IEnumerable<int> from)
    {
        var seen = new bool[_g.States.Count];
        var queue = new Queue<int>();
        foreach (var id in from) if (!seen[id]) { seen[id] = true; queue.Enqueue(id); }
        while (queue.Count > 0)
            foreach (var p in _reverse[queue.Dequeue()])
                if (!seen[p]) { seen[p] = true; queue.Enqueue(p); }
        return seen;
    }

    // Breadth first backwards from the goals: fewest actions, and the seconds along that way.
    private (int[], double[]) DistanceToGoal()
    {
        int n = _g.States.Count;
        var dist = Enumerable.Repeat(-1, n).ToArray();
        var secs = new double[n];
        var forward = new List<Transition>[n];
        for (int i = 0; i < n; i++) forward[i] = new List<Transition>();
        foreach (var t in _g.Transitions) forward[t.To].Add(t);
        var queue = new Queue<int>();
        foreach (var s in _g.States.Where(s => s.Probe.IsGoal)) { dist[s.Id] = 0; queue.Enqueue(s.Id); }
        while (queue.Count > 0)
        {
            int to = queue.Dequeue();
            foreach (var t in forward[to])
                if (dist[t.From] < 0) { dist[t.From] = dist[to] + 1; secs[t.From] = secs[to] + t.Seconds; queue.Enqueue(t.From); }
        }
        return (dist, secs);
    }

    private void CheckAnswers(Answers answers)
    {
        var any = _g.States.FirstOrDefault(s => s.Probe.HintEntries.Length > 0);
        if (any == null) return;
        var entries = any.Probe.HintEntries;
        for (int step = 0; step < entries.Length; step++)
        {
            // Transitions that solve the step: its flag false before, true after (a restart only reloads).
            var solving = _g.Transitions.Where(t => !t.Action.IsRestart && !t.Action.RestartsMidway && Flag(t.From, step) == false && Flag(t.To, step) == true).ToList();
            var current = _g.States.Where(s => !s.Probe.IsGoal && s.Probe.CurrentStep == step).ToList();
            if (current.Count == 0) continue;
            var answer = answers.For(entries[step]);
            if (answer == null)
            {
                // The completion entry: shown when every step is solved, nothing solves it.
                if (solving.Count == 0 && step == entries.Length - 1) continue;
                Findings.Add(new Finding("hint answer", $"step {step} ('{entries[step]}') has no answer actions in {Answers.FileName}", current.MinBy(s => s.Depth)!.Id));
                continue;
            }
            // A state first reached by a restart half way through an action is finished by the rest of it, played tap by tap.
            foreach (var wrong in solving.Where(t => !Answers.Tells(answer, t.Action.Label) && !_afterRestartPoint[t.From]).GroupBy(t => t.Action.Label))
                Findings.Add(new Finding("hint answer", $"step {step} is solved by '{wrong.Key}', which its answer does not tell", wrong.MinBy(t => _g.States[t.From].Depth).From));
            var works = Backward(solving.Where(t => Answers.Tells(answer, t.Action.Label)).Select(t => t.From));
            var stuck = current.Where(s => !works[s.Id] && Solvable[s.Id] && !_unknown[s.Id] && !_afterRestartPoint[s.Id]).ToList();
            if (stuck.Count > 0)
                Findings.Add(new Finding("hint answer", $"step {step}: from {stuck.Count} state(s) the answer's action ({string.Join(" | ", answer)}) can no longer solve it", stuck.MinBy(s => s.Depth)!.Id));
        }
    }

    private bool? Flag(int state, int step)
    {
        var flags = _g.States[state].Probe.HintFlags;
        return step < flags.Length ? flags[step] : null;
    }
}
