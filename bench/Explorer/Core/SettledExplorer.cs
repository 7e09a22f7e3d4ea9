using System.Collections.Concurrent;
using System.Diagnostics;

namespace EscapeRoom.Explorer;

/// <summary>
/// Explores the settled states only (see the README): after every action that changes more
/// than the UI, the game is settled by the player's own taps (windows and detail views
/// closed, views walked back to the start view) and that settled state is the graph's node;
/// everything a player can do from it through the UI (views, selections, detail views, the
/// menu, puzzles' memory kept only while their view is open) is searched locally, on one live
/// game, and each action that changes the settled state is one macro transition. A settled
/// state is re-created from its save files (checked to give the same key), its path replayed
/// only where that does not hold.
/// </summary>
public sealed class SettledExplorer(ExploreOptions options) : IExploreRun
{
    public StateGraph Graph { get; } = new();
    public int StartFrames { get; private set; }
    public bool StateCapHit { get; private set; }
    public bool TimeCapHit { get; private set; }
    public TimeSpan Elapsed { get; private set; }
    /// <summary>Local (unsettled) states searched, over all settled states.</summary>
    public long LocalStates => _local;
    /// <summary>Actions played, over all searches.</summary>
    public long Actions => _actions;
    /// <summary>Times a settled state's save did not give it back and its path was replayed instead.</summary>
    public long Replays => _replays;
    private long _local, _actions, _replays, _outputOnly;
    /// <summary>Settings taps played and checked but not followed (ExploreOptions.OutputOnly).</summary>
    public long OutputOnlySkipped => _outputOnly;

    private sealed record Node(Dictionary<string, byte[]> Saves, string? Selected, UInt128 FullKey);
    private readonly List<Node> _nodes = new();
    private sealed record Edge(ExploreAction Macro, int[] Frames, UInt128 Identity, StateProbe Probe, Node Node, UInt128 Unsettled);
    private sealed record Job(HashSet<UInt128> Seen, List<Edge> Edges, List<(string Action, string Problem)> Problems, List<(string Action, string Line)> Errors, List<string> SettleFailures, List<string> Failures, bool Mismatch, int Local);

    private static UInt128 Identity(UInt128 masked, string? selected) => StateKey.Hash(masked.ToString("X32") + (selected != null ? "+selected" : ""));

    public StateGraph Run()
    {
        var clock = Stopwatch.StartNew();
        System.Numerics.Vector3? startCamera;
        using (var first = new GameDriver(options.Setup, options.Scene))
        {
            StartFrames = first.NewGame();
            var settle = first.Settle() ?? throw new InvalidOperationException("a new game cannot be settled");
            if (settle.Count > 0) throw new InvalidOperationException("a new game does not start settled");
            startCamera = first.StartCamera;
            var probe = first.Probe();
            foreach (var e in first.TakeErrors()) Graph.Errors.Add((0, "new game", e));
            var (masked, sel) = first.SettledKey();
            var s = Graph.Add(-1, null, Array.Empty<int>(), Rekey(probe, Identity(masked, sel)));
            _nodes.Add(new Node(first.SaveSnapshot(), sel, probe.Key));
        }
        var frontier = new List<int> { 0 };
        var drivers = new ConcurrentBag<GameDriver>();
        using var local = new ThreadLocal<GameDriver>(() => { var d = new GameDriver(options.Setup, options.Scene) { StartCamera = startCamera }; drivers.Add(d); return d; });
        try
        {
            while (frontier.Count > 0 && !StateCapHit && !TimeCapHit)
            {
                var results = new Job?[frontier.Count];
                Parallel.For(0, frontier.Count, new ParallelOptions { MaxDegreeOfParallelism = options.Threads }, (i, loop) =>
                {
                    if (clock.Elapsed > options.TimeCap) { loop.Stop(); return; }
                    int id = frontier[i];
                    results[i] = Search(local.Value!, id, () => clock.Elapsed > options.TimeCap);
                });
                if (clock.Elapsed > options.TimeCap) TimeCapHit = true;
                frontier = Merge(frontier, results);
                options.Progress?.WriteLine($"level {Graph.States[^1].Depth}: {Graph.States.Count} settled states, {Graph.Transitions.Count} transitions, {_local} local states, {clock.Elapsed.TotalSeconds:0} s");
            }
        }
        finally { foreach (var d in drivers) d.Dispose(); }
        Elapsed = clock.Elapsed;
        return Graph;
    }

    private static StateProbe Rekey(StateProbe p, UInt128 key) => new()
    {
        Key = key, KeyText = p.KeyText, Scene = p.Scene, HintFlags = p.HintFlags, HintEntries = p.HintEntries, IsGoal = p.IsGoal,
        Selected = p.Selected, Problems = p.Problems, Actions = p.IsGoal ? Array.Empty<ExploreAction>() : new[] { ExploreAction.Restart },
    };

    // The settled state on this driver: from its save (and its selection tapped), else by its path.
    // A state whose save loses what it keeps in memory (an Unsaved display, a setting) is its
    // parent re-created and its macro replayed, back to the nearest state its save gives back.
    private bool Rebuild(GameDriver d, int id)
    {
        var node = _nodes[id];
        if (node.Saves.Count > 0 || id == 0)
        {
            d.NewGame(node.Saves);
            if (d.Settle() != null && (node.Selected == null || Select(d, node.Selected)) && d.Probe().Key == node.FullKey) { d.TakeErrors(); return true; }
        }
        Interlocked.Increment(ref _replays);
        var s = Graph.States[id];
        if (s.Parent < 0 || !Rebuild(d, s.Parent)) return false;
        try { d.Replay(new[] { (s.Via!, s.ViaFrames) }); } catch (InvalidOperationException) { return false; }
        d.TakeErrors();
        return d.Probe().Key == node.FullKey;
    }

    private static bool Select(GameDriver d, string item)
    {
        if (d.Reach(item) is not { } at) return false;
        d.Game.TapAt(at);
        d.Quiet();
        return true;
    }

    // Null when the time cap stops it half way: the state stays unexpanded.
    private Job? Search(GameDriver d, int id, Func<bool> stop)
    {
        var node = _nodes[id];
        var identity = Graph.States[id].Probe.Key;
        var seen = new HashSet<UInt128> { node.FullKey };
        var job = new Job(seen, new(), new(), new(), new(), new(), false, 0);
        var seenProblem = new HashSet<string>();
        if (!Rebuild(d, id)) return job with { Mismatch = true };
        var queue = new Queue<(List<(ExploreAction, int[])> Seq, StateProbe Probe)>();
        queue.Enqueue((new(), d.Probe()));
        bool atSeq = true; // the driver stands at the state being expanded
        bool atS = true;   // the driver stands at the settled state itself
        int localCount = 1;
        while (queue.Count > 0)
        {
            if (stop()) return null;
            var (seq, here) = queue.Dequeue();
            atSeq = atSeq && seq.Count == 0;
            foreach (var listed in here.Actions)
            {
                if (!atSeq)
                {
                    // Settling usually brings the game back to this very state; else it is re-created.
                    if (!atS && !(node.Selected != null && Select(d, node.Selected) && d.Probe().Key == node.FullKey) && !Rebuild(d, id)) return job with { Mismatch = true };
                    foreach (var (a, _) in seq) d.Apply(a);
                    d.TakeErrors();
                    atSeq = true;
                    atS = seq.Count == 0;
                }
                Interlocked.Increment(ref _actions);
                var action = listed;
                var frames = d.Apply(action);
                // An ad that came up is closed by the player as part of the action: it takes every tap meanwhile.
                if (frames != null && d.Game.Host.Services.Ads.Showing != null)
                {
                    var more = d.Apply(new ExploreAction(action.Label, new[] { ActionStep.WaitAd, ActionStep.CloseAd }));
                    if (more != null) { action = new ExploreAction(action.Label, action.Steps.Append(ActionStep.WaitAd).Append(ActionStep.CloseAd).ToArray()); frames = frames.Concat(more).ToArray(); }
                }
                string label = action.Label;
                string via = string.Concat(seq.Select(x => x.Item1.Label + ", ")) + label;
                foreach (var e in d.TakeErrors()) job.Errors.Add((label, e));
                if (frames == null) { job.Failures.Add($"'{label}': a tap of it does not reach its object (after '{via}')"); atSeq = false; continue; }
                var probe = d.Probe();
                foreach (var p in probe.Problems) if (seenProblem.Add(p)) job.Problems.Add((via, p));
                if (probe.Key == here.Key) continue;
                atSeq = false;
                atS = false;
                var settle = probe.IsGoal ? new List<(ActionStep Step, int Frames)>() : d.Settle();
                foreach (var e in d.TakeErrors()) job.Errors.Add((label + " (settling)", e));
                if (settle == null) { job.SettleFailures.Add($"'{via}' ({d.LastSettleProblem})"); continue; }
                var (masked, sel) = d.SettledKey();
                var to = probe.IsGoal ? probe.Key : Identity(masked, sel);
                if (to == identity)
                {
                    atS = d.Probe().Key == node.FullKey;
                    if (seen.Add(probe.Key)) { localCount++; queue.Enqueue((new(seq) { (action, frames) }, probe)); }
                    continue;
                }
                if (action.Steps.Count == 1 && options.OutputOnly.Any(o => action.Steps[0].Path.StartsWith(o, StringComparison.Ordinal))) { Interlocked.Increment(ref _outputOnly); continue; }
                var steps = seq.SelectMany(s => s.Item1.Steps).Concat(action.Steps).Concat(settle.Select(s => s.Step)).ToArray();
                var allFrames = seq.SelectMany(s => s.Item2).Concat(frames).Concat(settle.Select(s => s.Frames)).ToArray();
                var settledProbe = probe.IsGoal ? probe : d.Probe();
                var saves = probe.IsGoal ? new Dictionary<string, byte[]>() : d.SaveSnapshot();
                job.Edges.Add(new Edge(new ExploreAction(label, steps), allFrames, to, Rekey(settledProbe, to), new Node(saves, sel, settledProbe.Key), probe.Key));
            }
        }
        Interlocked.Add(ref _local, localCount);
        return job with { Local = localCount };
    }

    // Each merge's unsettled state, to be found among its settled state's local states; and those, by settled state.
    private readonly Dictionary<int, List<(int From, string Label, UInt128 Key)>> _merged = new();
    private readonly Dictionary<int, HashSet<UInt128>> _localSeen = new();

    private void CheckMerge(int to, int from, string label, UInt128 key)
    {
        if (_localSeen.TryGetValue(to, out var seen))
        {
            if (!seen.Contains(key)) Graph.MergeFailures.Add((from, label, to));
            return;
        }
        if (!_merged.TryGetValue(to, out var list)) _merged[to] = list = new();
        list.Add((from, label, key));
    }

    private List<int> Merge(List<int> frontier, Job?[] results)
    {
        var next = new List<int>();
        for (int i = 0; i < frontier.Count; i++)
        {
            int from = frontier[i];
            if (results[i] is not { } r) continue;
            if (r.Mismatch) { Graph.ReplayMismatches.Add(from); continue; }
            _localSeen[from] = r.Seen;
            if (_merged.Remove(from, out var waiting))
                foreach (var (f, label, key) in waiting) CheckMerge(from, f, label, key);
            foreach (var (a, line) in r.Errors) Graph.Errors.Add((from, a, line));
            foreach (var (a, p) in r.Problems) Graph.LocalProblems.Add((from, a, p));
            foreach (var a in r.SettleFailures) Graph.SettleFailures.Add((from, a));
            foreach (var f in r.Failures) Graph.Failures.Add((from, f));
            bool complete = true;
            foreach (var e in r.Edges)
            {
                if (!Graph.TryGet(e.Identity, out int to))
                {
                    if (Graph.States.Count >= options.MaxStates) { StateCapHit = true; complete = false; continue; }
                    to = Graph.Add(from, e.Macro, e.Frames, e.Probe).Id;
                    _nodes.Add(e.Node);
                    next.Add(to);
                }
                Graph.Transitions.Add(new Transition(from, to, e.Macro, e.Frames.Sum() / 60.0));
                if (!e.Probe.IsGoal) CheckMerge(to, from, e.Macro.Label, e.Unsettled);
            }
            if (complete) { Graph.States[from].Expanded = true; Graph.States[from].Probe.Actions = Array.Empty<ExploreAction>(); }
        }
        return next;
    }
}
