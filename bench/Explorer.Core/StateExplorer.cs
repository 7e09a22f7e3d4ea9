using System.Diagnostics;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;

namespace EscapeRoom.Explorer;

/// <summary>How far and on what the explorer runs.</summary>
public sealed class ExploreOptions
{
    public required ContentBundle Setup { get; init; }
    private readonly ExplorerProfile? _profile;
    /// <summary>What the explorer needs to know of the room: game.yaml's explorer section unless given.</summary>
    public ExplorerProfile Profile { get => _profile ?? ProfileOf(Setup); init => _profile = value; }
    private readonly string? _scene;
    /// <summary>The scene a new game starts on: the profile's unless given.</summary>
    public string Scene { get => _scene ?? Profile.Scene; init => _scene = value; }

    /// <summary>The content's explorer profile; throws naming game.yaml when it has none.</summary>
    public static ExplorerProfile ProfileOf(ContentBundle setup) => setup.Settings.Explorer
        ?? throw new InvalidOperationException($"{ContentFolder.Display(setup.Content.SettingsFile)} has no explorer section: the explorer needs the room's profile (docs/scene-format.md, \"Game settings\")");
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>No more states are added past this many; the run says so.</summary>
    public int MaxStates { get; init; } = 200_000;
    /// <summary>No new state is expanded after this much wall time; the run says so.</summary>
    public TimeSpan TimeCap { get; init; } = TimeSpan.FromMinutes(30);
    /// <summary>Cancelled (Ctrl-C): no new state is expanded, as at the time cap, and the report follows.</summary>
    public CancellationToken Stop { get; init; }
    /// <summary>True once the time cap is reached or a stop was asked for.</summary>
    internal bool OutOfTime(TimeSpan elapsed) => elapsed > TimeCap || Stop.IsCancellationRequested;
    /// <summary>Where a line per explored level goes (states, transitions, time so far), or null.</summary>
    public TextWriter? Progress { get; init; }
    /// <summary>
    /// Settled runs: the files of a data folder to start from instead of a new game (a point of
    /// play, such as the walkthrough's first steps played); it must rest settled. Null: a new game.
    /// </summary>
    public IReadOnlyDictionary<string, byte[]>? StartSaves { get; init; }
    /// <summary>Where StartSaves were read from, for the report.</summary>
    public string? StartFrom { get; init; }
    /// <summary>Makes the workers; threads of this process when not given.</summary>
    public Func<IWorkers>? Workers { get; init; }
}

/// <summary>
/// Explores every state a player can reach from a new game, breadth first, so each state's
/// recorded path is a shortest one. A state is re-created by replaying its path on a new
/// game in a fresh data folder (the engine has no snapshot, and a restart from the save is
/// not exact: it forgets what lives only in memory); the (state, action) pairs of a level
/// run on all cores, each worker (a thread or a child process) with its own game.
/// </summary>
/// <summary>A finished (or capped) exploration, as the report reads it.</summary>
public interface IExploreRun
{
    StateGraph Graph { get; }
    int StartFrames { get; }
    bool StateCapHit { get; }
    bool TimeCapHit { get; }
    TimeSpan Elapsed { get; }
}

public sealed class StateExplorer(ExploreOptions options) : IExploreRun
{
    public StateGraph Graph { get; } = new();
    /// <summary>Frames a new game takes to settle before the first action.</summary>
    public int StartFrames { get; private set; }
    public bool StateCapHit { get; private set; }
    public bool TimeCapHit { get; private set; }
    public TimeSpan Elapsed { get; private set; }

    public StateGraph Run()
    {
        var clock = Stopwatch.StartNew();
        using (var first = new GameDriver(options.Setup, options.Scene, options.Profile))
        {
            StartFrames = first.NewGame();
            var probe = first.Probe();
            foreach (var e in first.TakeErrors()) Graph.Errors.Add((0, "new game", e));
            Graph.Add(-1, null, Array.Empty<int>(), probe);
        }
        var frontier = new List<int> { 0 };
        using var workers = options.Workers?.Invoke() ?? new ThreadWorkers(options.Setup, options.Scene, options.Profile);
        while (frontier.Count > 0 && !StateCapHit && !TimeCapHit)
        {
            var work = frontier.SelectMany(id => Graph.States[id].Probe.Actions.Select((a, k) => (id, a, k))).ToArray();
            var results = new Outcome?[work.Length];
            var paths = frontier.ToDictionary(id => id, Graph.PathTo);
            Parallel.For(0, work.Length, new ParallelOptions { MaxDegreeOfParallelism = options.Threads }, (i, loop) =>
            {
                if (options.OutOfTime(clock.Elapsed)) { loop.Stop(); return; }
                var (id, action, k) = work[i];
                results[i] = workers.Try(id, k == 0 ? Graph.States[id].Probe.Key : null, paths[id], action);
            });
            if (options.OutOfTime(clock.Elapsed)) TimeCapHit = true;
            frontier = Merge(work, results);
            options.Progress?.WriteLine($"level {Graph.States[^1].Depth}: {Graph.States.Count} states, {Graph.Transitions.Count} transitions, {clock.Elapsed.TotalSeconds:0} s");
        }
        Elapsed = clock.Elapsed;
        return Graph;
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
                if (!r.Mismatch) Graph.Failures.Add((r.From, $"'{r.Action.Label}': a tap of it does not reach its object"));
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
        foreach (var id in complete)
        {
            Graph.States[id].Expanded = true;
            Graph.States[id].Probe.Actions = Array.Empty<ExploreAction>();
        }
        return next;
    }
}
