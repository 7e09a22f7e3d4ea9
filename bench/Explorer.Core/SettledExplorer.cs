using System.Diagnostics;

namespace EscapeRoom.Explorer;

/// <summary>
/// Explores the settled states only (see the README): after every action that changes more
/// than the UI, the game is settled by the player's own taps (windows and detail views
/// closed, views walked back to the start view) and that settled state is the graph's node;
/// everything a player can do from it through the UI (views, selections, detail views, the
/// menu, puzzles' memory kept only while their view is open) is searched locally, on one live
/// game, and each action that changes the settled state is one macro transition. A settled
/// state is known by its save and selection and re-created from its save files alone; a state
/// merged into it that its own search does not meet is searched from where it was reached.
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
    private long _local, _actions, _roots, _outputOnly, _puzzleTaps, _rootActions, _singleSpends;
    /// <summary>Single spends of an interchangeable item played and checked but not followed (its group is spent together, see Spends).</summary>
    public long SingleSpendsSkipped => _singleSpends;
    /// <summary>Actions played from states reached from a root (a state merged into its settled state from elsewhere).</summary>
    public long RootActions => _rootActions;
    private long _postponed;
    /// <summary>Ways on from a settled state not followed because a find there is taken first (see Finds).</summary>
    public long Postponed => _postponed;
    /// <summary>Single presses of a board, puts and take-backs of a match puzzle and its wrong arrangements played and checked but not followed (each puzzle is solved by its own action).</summary>
    public long PuzzleTapsSkipped => _puzzleTaps;
    /// <summary>Actions played from extra roots, by the label of the action that reached each root (with the item left out).</summary>
    public IReadOnlyDictionary<string, long> RootActionsByKind => _rootKinds;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _rootKinds = new(StringComparer.Ordinal);
    /// <summary>States merged into a settled state that its own local search did not reach, searched from where they were reached.</summary>
    public long ExtraRoots => _roots;
    /// <summary>Taps played and checked but not followed (the profile's skip: settings switches, links).</summary>
    public long OutputOnlySkipped => _outputOnly;

    // A settled state: its save (re-created by a new game on a copy), the item selected, and
    // its representative's full key, set when it is first re-created. Where the state first
    // reached differs from that (in what only memory holds), a path to it starts with a restart.
    private sealed class Node(Dictionary<string, byte[]> saves, string? selected, UInt128 arrival)
    {
        public Dictionary<string, byte[]> Saves { get; } = saves;
        public string? Selected { get; } = selected;
        public UInt128 Arrival { get; } = arrival;
        public UInt128? FullKey { get; set; }
        public int RebuildFrames { get; set; }
        /// <summary>Every local state searched from it, by full key.</summary>
        public HashSet<UInt128> Seen { get; } = new();
        /// <summary>Merged states not yet searched (not among Seen when they arrived).</summary>
        public List<Root> Pending { get; } = new();
        /// <summary>The find taken first from here, once chosen: the only way on that is followed (see Finds).</summary>
        public string? Find { get; set; }
        /// <summary>
        /// First reached through a restart on a save written mid-action, or from such a state: a
        /// group of twins may be part spent here, so single spends are followed (spending them
        /// together needs all of them held).
        /// </summary>
        public bool AfterRestartPoint { get; init; }
    }
    private readonly List<Node> _nodes = new();

    // A state merged into a settled state: re-created as its parent's representative and these actions.
    private sealed record Root(int Parent, Node ParentNode, List<(ExploreAction Action, int[] Frames)> Steps, UInt128 Key);
    // Macro null: only another state right after an action to the same target (a root); Node null: the target was met before in this search.
    // RestartPoint: a restart on a save written mid-action, never postponed behind a find.
    private sealed record Edge(ExploreAction? Macro, int[] Frames, UInt128 Identity, StateProbe Probe, Node? Node, Root? Unsettled, int Parent, string? Find, bool RestartPoint = false);
    private sealed record Job(List<UInt128> Seen, List<Edge> Edges, List<(string Action, string Problem)> Problems, List<(string Action, string Line)> Errors, List<string> SettleFailures, List<string> Failures, bool Mismatch, int RootMismatches, int PendingSearched);

    public StateGraph Run()
    {
        var clock = Stopwatch.StartNew();
        System.Numerics.Vector3? startCamera;
        Twins twins;
        Wiring wiring;
        using (var first = new GameDriver(options.Setup, options.Scene, options.Profile))
        {
            StartFrames = first.NewGame();
            var settle = first.Settle() ?? throw new InvalidOperationException("a new game cannot be settled");
            if (settle.Count > 0) throw new InvalidOperationException("a new game does not start settled");
            // The twins and wiring are read from the new game above; the search starts from the saves.
            if (options.StartSaves != null)
            {
                StartFrames = first.NewGame(options.StartSaves);
                if (first.Settle() is not { Count: 0 }) throw new InvalidOperationException("the saves to start from do not rest settled (close what is open, go back to the start view)");
            }
            startCamera = first.StartCamera;
            twins = first.Twins;
            wiring = first.Wiring;
            foreach (var kept in first.RingsKept) options.Progress?.WriteLine($"stepping display kept in the keys: {kept}");
            foreach (var kept in first.FindsKept) options.Progress?.WriteLine($"find not taken first: {kept}");
            foreach (var kept in first.MatchesKept) options.Progress?.WriteLine($"match puzzle kept in the settled identity: {kept}");
            foreach (var group in first.TwinsFound) options.Progress?.WriteLine($"interchangeable: {group}");
            foreach (var kept in first.TwinsKept) options.Progress?.WriteLine($"alike but kept apart: {kept}");
            var probe = first.Probe();
            foreach (var e in first.TakeErrors()) Graph.Errors.Add((0, "new game", e));
            var (identity, sel) = first.SettledKey();
            Graph.Add(-1, null, Array.Empty<int>(), Rekey(probe, identity));
            _nodes.Add(new Node(first.SaveSnapshot(), sel, probe.Key));
        }
        var queue = new PriorityQueue<int, int>();
        queue.Enqueue(0, 0);
        var queued = new HashSet<int> { 0 };
        var running = new HashSet<int>();
        int busy = 0, merged = 0;
        bool stop() => options.OutOfTime(clock.Elapsed);
        // Workers take the shallowest waiting state, search it on their own game, and merge what
        // they found at once, so no core waits for the slowest search of a level.
        void Work()
        {
            using var d = new GameDriver(options.Setup, options.Scene, options.Profile) { StartCamera = startCamera, Twins = twins, Wiring = wiring };
            while (true)
            {
                int id;
                Snapshot snap;
                lock (_gate)
                {
                    while (true)
                    {
                        if (stop()) { TimeCapHit = true; Monitor.PulseAll(_gate); return; }
                        if (StateCapHit) { Monitor.PulseAll(_gate); return; }
                        if (queue.TryDequeue(out id, out _))
                        {
                            queued.Remove(id);
                            if (running.Contains(id)) continue; // its completion re-queues it if roots wait
                            running.Add(id);
                            busy++;
                            snap = Take(id);
                            break;
                        }
                        if (busy == 0) { Monitor.PulseAll(_gate); return; }
                        Monitor.Wait(_gate, 500);
                    }
                }
                var job = Search(d, id, snap, stop);
                lock (_gate)
                {
                    busy--;
                    running.Remove(id);
                    if (job != null)
                        foreach (var next in Merge(id, job))
                            if (!running.Contains(next) && queued.Add(next)) queue.Enqueue(next, Graph.States[next].Depth);
                    if (++merged % 100 == 0)
                        options.Progress?.WriteLine($"{merged} searches: {Graph.States.Count} settled states, {queue.Count} waiting, {Graph.Transitions.Count} transitions, {_local} local states, {_roots} extra roots ({_rootActions} of {_actions} actions from them), {clock.Elapsed.TotalSeconds:0} s");
                    Monitor.PulseAll(_gate);
                }
            }
        }
        var workers = Enumerable.Range(0, Math.Max(1, options.Threads)).Select(_ => new Thread(Work) { IsBackground = true }).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        if (stop() && queue.Count + busy > 0) TimeCapHit = true;
        options.Progress?.WriteLine($"{merged} searches: {Graph.States.Count} settled states, {Graph.Transitions.Count} transitions, {_local} local states, {_roots} extra roots ({_rootActions} of {_actions} actions from them), {clock.Elapsed.TotalSeconds:0} s");
        Elapsed = clock.Elapsed;
        return Graph;
    }

    private readonly object _gate = new();

    // What a search of a settled state starts from, taken under the lock.
    private sealed record Snapshot(Node Node, UInt128 Identity, HashSet<UInt128> Seen, List<Root> Pending);

    private Snapshot Take(int id)
    {
        var node = _nodes[id];
        return new Snapshot(node, Graph.States[id].Probe.Key, new HashSet<UInt128>(node.Seen), new List<Root>(node.Pending));
    }


    private static StateProbe Rekey(StateProbe p, UInt128 key) => new()
    {
        Key = key, KeyText = p.KeyText, Scene = p.Scene, HintFlags = p.HintFlags, HintEntries = p.HintEntries, IsGoal = p.IsGoal,
        Selected = p.Selected, Problems = p.Problems, Actions = p.IsGoal ? Array.Empty<ExploreAction>() : new[] { ExploreAction.Restart },
    };

    // The settled state's representative on this driver: a new game on its save, settled, its
    // selection tapped. Its settled identity is its save, so this gives it back by construction;
    // the first re-creation fixes the representative's full key, later ones must match it.
    private static bool Rebuild(GameDriver d, Node node)
    {
        int frames = d.NewGame(node.Saves);
        if (d.Settle() is not { } settle || (node.Selected != null && !Select(d, node.Selected))) return false;
        d.TakeErrors();
        var key = d.CurrentKey();
        if (node.FullKey == null) { node.FullKey = key; node.RebuildFrames = frames + settle.Sum(s => s.Frames); }
        return key == node.FullKey;
    }

    private static bool Select(GameDriver d, string item)
    {
        if (d.Reach(item) is not { } at) return false;
        d.Game.TapAt(at);
        d.Quiet();
        return true;
    }

    // A merged state on this driver: its parent's representative, then the actions that reached it.
    private static bool Recreate(GameDriver d, Root root)
    {
        if (!Rebuild(d, root.ParentNode)) return false;
        foreach (var (a, _) in root.Steps) if (d.ApplyAgain(a) == null) return false;
        d.TakeErrors();
        return d.CurrentKey() == root.Key;
    }

    // Null when the time cap stops it half way: the state stays unexpanded (or its roots pending).
    // Searches the representative (on the first pass), then every pending root not met on the way.
    private Job? Search(GameDriver d, int id, Snapshot snap, Func<bool> stop)
    {
        var node = snap.Node;
        var identity = snap.Identity;
        var seen = snap.Seen;
        var job = new Job(new(), new(), new(), new(), new(), new(), false, 0, snap.Pending.Count);
        var seenProblem = new HashSet<string>();
        var edgeLabels = new HashSet<(UInt128, string)>();
        var edgeRoots = new HashSet<(UInt128, UInt128)>();
        var targets = new HashSet<UInt128>();
        var roots = new List<Root?>();
        if (node.FullKey == null) roots.Add(null);
        roots.AddRange(snap.Pending);
        var queue = new Queue<(int Root, List<(ExploreAction, int[])> Seq, StateProbe Probe)>();
        int localCount = 0, rootMismatches = 0;
        // The exact key (StateKey.Keys) of the state the driver stands at, when known. Actions are
        // played on from there only where it is the state they were listed in: a key merges twins
        // swapped and what a window hides, and the listed actions name each twin and tap where
        // things stand, so a tap that swapped two coins or moved the view under a window sends
        // the driver back along the state's own path.
        UInt128? at = null;
        UInt128? unselected = null; // this settled state's identity with nothing selected
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (root != null && seen.Contains(root.Key)) continue;
            if (!(root == null ? Rebuild(d, node) : Recreate(d, root)))
            {
                if (root == null) return job with { Mismatch = true };
                rootMismatches++;
                at = null;
                continue;
            }
            if (root != null) Interlocked.Increment(ref _roots);
            unselected ??= d.UnselectedKey();
            var start = d.Probe();
            at = start.Exact;
            seen.Add(start.Key);
            job.Seen.Add(start.Key);
            localCount++;
            queue.Enqueue((r, new(), start));
            while (queue.Count > 0)
            {
                if (stop()) return null;
                var (qr, seq, here) = queue.Dequeue();
                var from = roots[qr];
                foreach (var listed in here.Actions)
                {
                    if (at != here.Exact)
                    {
                        if (!(from == null ? Rebuild(d, node) : Recreate(d, from))) return job with { Mismatch = true };
                        foreach (var (a, _) in seq) d.ApplyAgain(a);
                        d.TakeErrors();
                    }
                    at = null;
                    Interlocked.Increment(ref _actions);
                    if (from != null)
                    {
                        Interlocked.Increment(ref _rootActions);
                        _rootKinds.AddOrUpdate(Kind(from), 1, (_, n) => n + 1);
                    }
                    var action = listed;
                    var opening = d.BeforeOpening(action);
                    var progressBefore = d.ProgressNow();
                    bool singleSpend = !node.AfterRestartPoint && d.IsSingleSpend(action, here.Selected);
                    int[]? frames = null;
                    List<(ActionStep Step, int Frames)>? settle = null;
                    d.CaptureWrites();
                    try
                    {
                        frames = d.Apply(action);
                        // An ad that came up is closed by the player as part of the action: it takes every tap meanwhile.
                        if (frames != null && d.Game.Host.Services.Ads.Showing != null)
                        {
                            var more = d.Apply(new ExploreAction(action.Label, new[] { ActionStep.WaitAd, ActionStep.CloseAd }));
                            if (more != null) { action = new ExploreAction(action.Label, action.Steps.Append(ActionStep.WaitAd).Append(ActionStep.CloseAd).ToArray()); frames = frames.Concat(more).ToArray(); }
                        }
                        string label = action.Label;
                        // A root's own way there first (from its parent's representative), so the path reads whole.
                        string via = (from == null ? "" : $"from state {from.Parent}: " + string.Concat(from.Steps.Select(x => x.Action.Label + ", "))) + string.Concat(seq.Select(x => x.Item1.Label + ", ")) + label;
                        foreach (var e in d.TakeErrors()) job.Errors.Add((label, e));
                        if (frames == null) { job.Failures.Add($"'{label}': its tap on '{d.Unreached}' does not reach it (after '{via}')"); continue; }
                        var probe = d.Probe();
                        if (opening != null)
                        {
                            var covered = new List<string>();
                            d.CheckOpened(action, opening, covered);
                            foreach (var p in covered) if (seenProblem.Add(p)) job.Problems.Add((via, p));
                        }
                        foreach (var p in probe.Problems) if (seenProblem.Add(p)) job.Problems.Add((via, p));
                        if (probe.Key == here.Key) { at = probe.Exact; continue; }
                        settle = probe.IsGoal ? new List<(ActionStep Step, int Frames)>() : d.Settle();
                        foreach (var e in d.TakeErrors()) job.Errors.Add((label + " (settling)", e));
                        if (settle == null) { job.SettleFailures.Add($"'{via}' ({d.LastSettleProblem})"); continue; }
                        var settledProbe = probe.IsGoal ? probe : d.Probe();
                        at = settledProbe.Exact;
                        var (to, sel) = probe.IsGoal ? (probe.Key, null) : d.SettledKey();
                        var path = new List<(ExploreAction, int[])>(seq) { (action, frames) };
                        // A put or take-back of a match puzzle, or a wrong arrangement judged, changes the
                        // arrangement and at most drops the selection: checked here, not followed (a put
                        // with an item selected is followed as `match JUDGE put back`, see Match).
                        if (d.IsMatchMove(action) && (to == identity || d.UnselectedKey() == unselected)) { Interlocked.Increment(ref _puzzleTaps); continue; }
                        // A single spend of a coin or battery: checked here, followed only as all of its group spent together (see Spends).
                        if (singleSpend)
                        {
                            Interlocked.Increment(ref _singleSpends);
                            // The premise: only the last of a group spent solves its taker's step.
                            if (!probe.HintFlags.AsSpan().SequenceEqual(here.HintFlags))
                            {
                                var p = $"key: '{label}' alone solves a step, which the search's spending its group together takes for granted not to happen";
                                if (seenProblem.Add(p)) job.Problems.Add((via, p));
                            }
                            continue;
                        }
                        if (to == identity)
                        {
                            // A single press of a board changes its board only: checked here, not followed.
                            if (d.IsBoardPress(action)) { Interlocked.Increment(ref _puzzleTaps); continue; }
                            if (seen.Add(probe.Key)) { job.Seen.Add(probe.Key); localCount++; queue.Enqueue((qr, path, probe)); }
                            continue;
                        }
                        if (action.Steps.Count == 1 && options.Profile.Skip.Any(o => Under(action.Steps[0].Path, o))) { Interlocked.Increment(ref _outputOnly); continue; }
                        // One transition per target and label, one root per distinct state right after the action.
                        var prefix = from?.Steps ?? new();
                        int parent = from?.Parent ?? id;
                        var parentNode = from?.ParentNode ?? node;
                        var unsettled = new Root(parent, parentNode, new List<(ExploreAction, int[])>(prefix.Concat(path)), probe.Key);
                        string? find = d.IsFind(action.Steps[0].Path) ? action.Steps[0].Path : null;
                        bool newLabel = edgeLabels.Add((to, label));
                        if (!newLabel)
                        {
                            if (edgeRoots.Add((to, probe.Key))) job.Edges.Add(new Edge(null, Array.Empty<int>(), to, settledProbe, null, unsettled, parent, find));
                            continue;
                        }
                        edgeRoots.Add((to, probe.Key));
                        // The macro, replayable from the parent's representative: the root's own way there first.
                        var lead = Lead(parentNode);
                        var steps = lead.Steps.Concat(prefix.Concat(seq).SelectMany(s => s.Item1.Steps)).Concat(action.Steps).Concat(settle.Select(s => s.Step)).ToArray();
                        var allFrames = lead.Frames.Concat(prefix.Concat(seq).SelectMany(s => s.Item2)).Concat(frames).Concat(settle.Select(s => s.Frames)).ToArray();
                        var newNode = targets.Add(to) ? new Node(probe.IsGoal ? new Dictionary<string, byte[]>() : d.SaveSnapshot(), sel, settledProbe.Key) { AfterRestartPoint = parentNode.AfterRestartPoint } : null;
                        job.Edges.Add(new Edge(new ExploreAction(label, steps), allFrames, to, Rekey(settledProbe, to), newNode, unsettled, parent, find));
                    }
                    finally
                    {
                        var writes = d.EndCapture();
                        if (writes.Count > 0 && frames != null && RestartPoints(d, writes, progressBefore, action, frames, settle, from, seq, id, node, job)) at = null;
                    }
                }
            }
        }
        Interlocked.Add(ref _local, localCount);
        return job with { RootMismatches = rootMismatches };
    }

    private static bool Under(string path, string root) =>
        path == root || (path.StartsWith(root, StringComparison.Ordinal) && path.Length > root.Length && path[root.Length] == '/');

    /// <summary>Distinct progress files written mid-action (restart points) re-created and followed.</summary>
    public long RestartPointsJudged => _restartSaves.Count;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<UInt128, byte> _restartSaves = new();
    /// <summary>Restart points by the action that wrote them (with the item left out).</summary>
    public IReadOnlyDictionary<string, long> RestartPointsByKind => _restartKinds;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _restartKinds = new(StringComparer.Ordinal);

    // Every distinct progress file the action wrote before its end (a save written while its
    // delayed calls were pending, say) is a restart point: a crash or a closed window at that
    // instant restarts the game on it. Each is re-created from that save alone, settled, and
    // followed like any other state, over a transition that replays the action up to the
    // write and restarts. Saves equal to the one before or after the action are judged as the
    // states' own restarts. True when it moved the driver to another game.
    private bool RestartPoints(GameDriver d, List<SaveWrite> writes, UInt128 before, ExploreAction action, int[] frames,
        List<(ActionStep Step, int Frames)>? settle, Root? from, List<(ExploreAction, int[])> seq, int id, Node node, Job job)
    {
        var after = d.ProgressNow();
        var steps = action.Steps.Concat(settle?.Select(s => s.Step) ?? Enumerable.Empty<ActionStep>()).ToArray();
        var stepFrames = frames.Concat(settle?.Select(s => s.Frames) ?? Enumerable.Empty<int>()).ToArray();
        var prefix = (from?.Steps ?? new()).Concat(seq).ToList();
        int parent = from?.Parent ?? id;
        var lead = Lead(from?.ParentNode ?? node);
        bool moved = false;
        for (int i = 0; i < writes.Count; i++)
        {
            var w = writes[i];
            if (w.Progress == before || w.Progress == after || w.Step < 0 || w.Step >= steps.Length) continue;
            // A composite action's moves each end quiet: the save a move ends on is the state of
            // one move made, which the puzzle's reduction covers (as a single move it is played
            // and checked but not followed). Saves written while a move's delayed calls are
            // pending, and every save of its last move, are judged.
            bool endsMove = i == writes.Count - 1 || writes[i + 1].Step != w.Step;
            if (action.Composite && endsMove && w.Step < action.Steps.Count - 1) continue;
            if (!_restartSaves.TryAdd(w.Progress, 0)) continue;
            moved = true;
            _restartKinds.AddOrUpdate(Kind(action.Label), 1, (_, n) => n + 1);
            int instant = stepFrames.Take(w.Step).Sum() + w.Frames;
            string seconds = (instant / 60.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            // Writes of one frame: a restart after the frame sees the last; one between them is a crash mid-frame.
            int inFrame = writes.Count(x => x.Step == w.Step && x.Frames == w.Frames);
            int nth = writes.Take(i + 1).Count(x => x.Step == w.Step && x.Frames == w.Frames);
            string label = nth < inFrame
                ? $"{action.Label}, a crash {seconds} s in (frame {instant}, after write {nth} of its {inFrame}) on the save written then"
                : $"{action.Label}, restart {seconds} s in (frame {instant}) on the save written then";
            int rebuild = d.NewGame(w.Files);
            var settled = d.Settle();
            foreach (var e in d.TakeErrors()) job.Errors.Add((label, e));
            if (settled == null) { job.SettleFailures.Add($"'{label}' ({d.LastSettleProblem})"); continue; }
            var probe = d.Probe();
            foreach (var p in probe.Problems) job.Problems.Add((label, p));
            var (to, sel) = probe.IsGoal ? (probe.Key, null) : d.SettledKey();
            var macroSteps = lead.Steps.Concat(prefix.SelectMany(s => s.Item1.Steps)).Concat(steps.Take(w.Step + 1))
                .Append(ActionStep.Restart).Concat(settled.Select(s => s.Step)).ToArray();
            var macroFrames = lead.Frames.Concat(prefix.SelectMany(s => s.Item2)).Concat(stepFrames.Take(w.Step)).Append(w.Frames)
                .Append(rebuild).Concat(settled.Select(s => s.Frames)).ToArray();
            var target = new Node(probe.IsGoal ? new Dictionary<string, byte[]>() : new Dictionary<string, byte[]>(w.Files), sel, probe.Key) { AfterRestartPoint = true };
            job.Edges.Add(new Edge(new ExploreAction(label, macroSteps) { RestartsMidway = true }, macroFrames, to, Rekey(probe, to), target, null, parent, null, RestartPoint: true));
        }
        return moved;
    }

    // A root's kind for the report: the action that reached it, without the item selected.
    private static string Kind(Root root) => Kind(root.Steps[^1].Action.Label);

    private static string Kind(string label)
    {
        int with = label.IndexOf(" with ", StringComparison.Ordinal);
        return with < 0 ? label : label[..with];
    }

    // How a printed path gets from a settled state as first reached to its representative:
    // nothing where they are the same; else a restart (a new game on the save) and the selection tap.
    private static (ActionStep[] Steps, int[] Frames) Lead(Node node)
    {
        if (node.FullKey == node.Arrival) return (Array.Empty<ActionStep>(), Array.Empty<int>());
        return node.Selected == null
            ? (new[] { ActionStep.Restart }, new[] { node.RebuildFrames })
            : (new[] { ActionStep.Restart, ActionStep.Tap(node.Selected) }, new[] { node.RebuildFrames, 1 });
    }

    // Under the lock: what one search found goes into the graph; returns the states to search (new ones, and ones with roots waiting).
    private List<int> Merge(int from, Job r)
    {
        var next = new List<int>();
        var node = _nodes[from];
        if (r.Mismatch) { Graph.ReplayMismatches.Add(from); return next; }
        node.Pending.RemoveRange(0, r.PendingSearched);
        if (node.Pending.Count > 0) next.Add(from);
        foreach (var k in r.Seen) node.Seen.Add(k);
        if (r.RootMismatches > 0) Graph.ReplayMismatches.Add(from);
        foreach (var (a, line) in r.Errors) Graph.Errors.Add((from, a, line));
        foreach (var (a, p) in r.Problems) Graph.LocalProblems.Add((from, a, p));
        foreach (var a in r.SettleFailures) Graph.SettleFailures.Add((from, a));
        foreach (var f in r.Failures) Graph.Failures.Add((from, f));
        bool complete = true;
        // A find that can be taken is taken first: the other ways on wait until it is.
        node.Find ??= r.Edges.Where(e => e.Find != null).Select(e => e.Find!).Order(StringComparer.Ordinal).FirstOrDefault();
        foreach (var e in r.Edges)
        {
            if (node.Find != null && e.Find != node.Find && !e.RestartPoint) { if (e.Macro != null) _postponed++; continue; }
            if (!Graph.TryGet(e.Identity, out int to))
            {
                if (e.Macro == null || e.Node == null) continue;
                if (Graph.States.Count >= options.MaxStates) { StateCapHit = true; complete = false; continue; }
                to = Graph.Add(e.Parent, e.Macro, e.Frames, e.Probe).Id;
                _nodes.Add(e.Node);
                // The clear screen has no save to re-create it from: a search of it was a new game's.
                if (!e.Probe.IsGoal) next.Add(to);
            }
            if (e.Macro != null) Graph.Transitions.Add(new Transition(from, to, e.Macro, e.Frames.Sum() / 60.0));
            if (e.Probe.IsGoal) continue;
            // The state right after the action is one of its settled state's states: searched there
            // unless that state's own search met it (or will: the representative is searched first).
            var target = _nodes[to];
            if (e.Unsettled != null && !target.Seen.Contains(e.Unsettled.Key) && !target.Pending.Any(p => p.Key == e.Unsettled.Key))
            {
                target.Pending.Add(e.Unsettled);
                if (target.FullKey != null) next.Add(to);
            }
        }
        // Expanded once nothing merged into it waits to be searched.
        if (complete && node.Pending.Count == 0) { Graph.States[from].Expanded = true; Graph.States[from].Probe.Actions = Array.Empty<ExploreAction>(); }
        else Graph.States[from].Expanded = false;
        return next;
    }
}
