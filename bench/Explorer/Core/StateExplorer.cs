using System.Diagnostics;
using EscapeRoom.Platform.Hosting;

namespace EscapeRoom.Explorer;

/// <summary>How far and on what the explorer runs.</summary>
public sealed class ExploreOptions
{
    public required GameSetup Setup { get; init; }
    public string Scene { get; init; } = "GameScene";
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>No more states are added past this many; the run says so.</summary>
    public int MaxStates { get; init; } = 200_000;
    /// <summary>No new state is expanded after this much wall time; the run says so.</summary>
    public TimeSpan TimeCap { get; init; } = TimeSpan.FromMinutes(30);
}

/// <summary>
/// Explores every state a player can reach from a new game, breadth first, so each state's
/// recorded path is a shortest one. A state is re-created by replaying its path on a new
/// game in a fresh data folder (the engine has no snapshot, and a restart from the save is
/// not exact: it forgets what lives only in memory); the (state, action) pairs of a level
/// run on all cores, each worker with its own game.
/// </summary>
public sealed class StateExplorer(ExploreOptions options)
{
    public StateGraph Graph { get; } = new();
    /// <summary>Frames a new game takes to settle before the first action.</summary>
    public int StartFrames { get; private set; }
    public bool StateCapHit { get; private set; }
    public bool TimeCapHit { get; private set; }
    public TimeSpan Elapsed { get; private set; }

    private sealed record Outcome(int From, ExploreAction Action, int[]? Frames, StateProbe? Probe, IReadOnlyList<string> Errors, bool Mismatch);

    public StateGraph Run()
    {
        var clock = Stopwatch.StartNew();
        using (var first = new GameDriver(options.Setup, options.Scene))
        {
            StartFrames = first.NewGame();
            var probe = first.Probe();
            foreach (var e in first.TakeErrors()) Graph.Errors.Add((0, "new game", e));
            Graph.Add(-1, null, Array.Empty<int>(), probe);
        }
        var frontier = new List<int> { 0 };
        var drivers = new System.Collections.Concurrent.ConcurrentBag<GameDriver>();
        using var local = new ThreadLocal<GameDriver>(() => { var d = new GameDriver(options.Setup, options.Scene); drivers.Add(d); return d; });
        try
        {
            while (frontier.Count > 0 && !StateCapHit && !TimeCapHit)
            {
                var work = frontier.SelectMany(id => Graph.States[id].Probe.Actions.Select((a, k) => (id, a, k))).ToArray();
                var results = new Outcome?[work.Length];
                var paths = frontier.ToDictionary(id => id, Graph.PathTo);
                Parallel.For(0, work.Length, new ParallelOptions { MaxDegreeOfParallelism = options.Threads }, (i, loop) =>
                {
                    if (clock.Elapsed > options.TimeCap) { loop.Stop(); return; }
                    var (id, action, k) = work[i];
                    results[i] = Try(local.Value!, id, paths[id], action, verify: k == 0);
                });
                if (clock.Elapsed > options.TimeCap) TimeCapHit = true;
                frontier = Merge(work, results);
            }
        }
        finally
        {
            foreach (var d in drivers) d.Dispose();
        }
        Elapsed = clock.Elapsed;
        return Graph;
    }

    private long _bootTicks, _replayTicks, _actionTicks, _probeTicks;

    /// <summary>Wall time per transition spent starting a new game, replaying the path, playing the action and probing, in ms on one worker.</summary>
    public (double Boot, double Replay, double Action, double Probe) PerTransition
    {
        get
        {
            double n = Math.Max(1, Graph.Transitions.Count + Graph.Failures.Count);
            double ms(long t) => t * 1000.0 / Stopwatch.Frequency / n;
            return (ms(_bootTicks), ms(_replayTicks), ms(_actionTicks), ms(_probeTicks));
        }
    }

    private Outcome Try(GameDriver driver, int from, List<(ExploreAction, int[])> path, ExploreAction action, bool verify)
    {
        long t0 = Stopwatch.GetTimestamp();
        driver.NewGame();
        long t1 = Stopwatch.GetTimestamp();
        driver.Replay(path);
        bool mismatch = verify && driver.Probe().Key != Graph.States[from].Probe.Key;
        driver.TakeErrors();
        long t2 = Stopwatch.GetTimestamp();
        var frames = driver.Apply(action);
        long t3 = Stopwatch.GetTimestamp();
        var probe = frames == null ? null : driver.Probe();
        long t4 = Stopwatch.GetTimestamp();
        Interlocked.Add(ref _bootTicks, t1 - t0);
        Interlocked.Add(ref _replayTicks, t2 - t1);
        Interlocked.Add(ref _actionTicks, t3 - t2);
        Interlocked.Add(ref _probeTicks, t4 - t3);
        return new Outcome(from, action, frames, probe, driver.TakeErrors(), mismatch);
    }

    // In work order, so ids and first paths are the same on every run whatever the threads did.
    private List<int> Merge((int Id, ExploreAction Action, int K)[] work, Outcome?[] results)
    {
        var next = new List<int>();
        var complete = new HashSet<int>(work.Select(w => w.Id));
        for (int i = 0; i < work.Length; i++)
        {
            var r = results[i];
            if (r == null) { complete.Remove(work[i].Id); continue; }
            if (r.Mismatch && !Graph.ReplayMismatches.Contains(r.From)) Graph.ReplayMismatches.Add(r.From);
            foreach (var e in r.Errors) Graph.Errors.Add((r.From, r.Action.Label, e));
            if (r.Frames == null || r.Probe == null)
            {
                Graph.Failures.Add((r.From, $"'{r.Action.Label}': a tap of it does not reach its object"));
                continue;
            }
            if (!Graph.TryGet(r.Probe.Key, out int to))
            {
                if (Graph.States.Count >= options.MaxStates)
                {
                    StateCapHit = true;
                    complete.Remove(r.From);
                    continue;
                }
                to = Graph.Add(r.From, r.Action, r.Frames, r.Probe).Id;
                next.Add(to);
            }
            Graph.Transitions.Add(new Transition(r.From, to, r.Action, r.Frames.Sum() / 60.0));
        }
        foreach (var id in complete) Graph.States[id].Expanded = true;
        return next;
    }
}
