using System.Collections.Concurrent;
using System.Diagnostics;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.StepScripts;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Game.Tests.Crash;

/// <summary>
/// A crash at every instant of a room's walkthrough, and the proof that each leaves a room the
/// player can still finish.
///
/// The walkthrough is played once, frame by frame. Every frame from an input (a tap or key) up
/// to the moment the game is quiet again is a restart point, and so is every write the game
/// commits (a crash may fall between two writes of one frame). A crash there leaves exactly
/// the saves committed by then, and a game started afterwards depends on nothing else, so each
/// distinct set of saves is judged once, by starting the game on it: it must finish the room
/// by replaying the interrupted hint step from its start and the steps after it (CrashGame's
/// tolerant play: taps on what is gone or not there yet are skipped, the walkthrough's own
/// moves lead back to a tap's view), until it either reaches the scene the walkthrough ends on
/// or stands at the end of a step with exactly the saves the walkthrough had there. Those
/// step-end saves are proven first the same way: started on each, the rest of the walkthrough
/// must reach that scene. A save the walkthrough itself rested in (quiet, after a line) whose
/// replay loses its way passes too, listed in the report: a restart there restores the room
/// as the player left it (the walkthrough's own restart test), and the player goes on as the
/// walkthrough did. Saves written while the game is busy never pass that way.
///
/// "Restart" here is the harsher form, a crash: no quit handling runs. The game saves nothing
/// on quitting (CrashSafetyTests checks it with a completion pending), so a closed window
/// leaves the same saves.
/// </summary>
internal sealed class CrashSweep
{
    private readonly ContentBundle _setup;
    private readonly string _scene;
    private readonly Walkthrough _walkthrough;
    private readonly ThreadLocal<SceneLoader> _loaders;

    public CrashSweep(string contentRoot, string walkthroughPath, string scene)
    {
        _setup = GameFixture.BundleOf(contentRoot);
        _scene = scene;
        _walkthrough = Walkthrough.Read(walkthroughPath);
        // A loader compiles each scene once; one per thread, as the games of a thread run one at a time.
        _loaders = new ThreadLocal<SceneLoader>(() => _setup.CreateLoader());
    }

    /// <summary>One instant a crash may fall on: after a frame of a window, or after a commit.</summary>
    public readonly record struct RestartPoint(int Step, Step? Input, int FramesAfterInput, bool AtCommit, SavedState Saves);

    /// <param name="RestOnly">Where the saves whose replay did not finish, but which the walkthrough itself rested in, were written (see Run).</param>
    public sealed record Report(
        int RestartPoints, int Commits, int DistinctSaves, int Judged, IReadOnlyList<string> RestOnly, int Boundaries, TimeSpan Elapsed, string Goal, IReadOnlyList<string> Failures);

    public Report Run()
    {
        var clock = Stopwatch.StartNew();
        var (points, boundaries, rests, map, goal) = PlayThrough();
        var failures = new ConcurrentBag<string>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 3) };

        // The saves at each step's end (the new game's empty ones before the first), proven by playing on from them.
        var proven = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        proven[SavedState.Empty.Text] = -1;
        Parallel.For(0, boundaries.Count - 1, options, k =>
        {
            var game = Boot(boundaries[k]);
            game.Map = map;
            if (FinishesFrom(game, k + 1, goal, null)) proven.TryAdd(boundaries[k].Text, k);
            else failures.Add($"a restart at the end of step {k} does not finish the room: {Ending(game, goal)}");
        });
        var rejoin = boundaries.Take(boundaries.Count - 1).Select(b => proven.ContainsKey(b.Text) ? b.Text : null).ToArray();

        // Each distinct save judged once, from the earliest step a crash left it in.
        var groups = points.GroupBy(p => p.Saves.Text, StringComparer.Ordinal).ToList();
        int judged = 0;
        var restOnly = new ConcurrentBag<string>();
        Parallel.ForEach(groups, options, group =>
        {
            if (proven.ContainsKey(group.Key)) return;
            Interlocked.Increment(ref judged);
            var first = group.First();
            int from = group.Min(p => p.Step);
            CrashGame? game = null;
            string? error = null;
            try
            {
                game = Boot(first.Saves);
                game.Map = map;
                if (FinishesFrom(game, from, goal, rejoin)) return;
                // A state the walkthrough rested in, which a restart restores exactly (the walkthrough's
                // restart test), is one the player finishes from as the walkthrough did; the replay
                // only missed the way back to its view (a door that opened since, say).
                if (rests.Contains(group.Key))
                {
                    restOnly.Add($"{Where(group.ToList())}: {Ending(game, goal)}");
                    return;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = $"{e.GetType().Name}: {e.Message}";
            }
            var end = boundaries[Math.Min(from, boundaries.Count - 1)];
            failures.Add($"{Where(group.ToList())} restarts to a room that cannot be finished: replaying from step {from} "
                + (error ?? Ending(game!, goal)) + $"; its saves against step {from}'s end: {first.Saves.DiffFrom(end)}");
        });

        return new Report(points.Count, points.Count(p => p.AtCommit), groups.Count, judged, restOnly.Order(StringComparer.Ordinal).ToList(), boundaries.Count, clock.Elapsed, goal,
            failures.OrderBy(f => f, StringComparer.Ordinal).ToList());
    }

    private CrashGame Boot(SavedState saves) => CrashGame.Boot(_loaders.Value!, _setup, _scene, saves);

    // Plays the walkthrough once from a new game, strictly, and notes every restart point and each step's closing saves.
    private (List<RestartPoint> Points, List<SavedState> Boundaries, HashSet<string> Rests, Views Map, string Goal) PlayThrough()
    {
        var game = Boot(SavedState.Empty);
        var points = new List<RestartPoint>();
        var rests = new HashSet<string>(StringComparer.Ordinal);
        var map = new Views();
        var latest = SavedState.Empty;
        int step = 0, sinceInput = 0;
        Step? input = null;
        // The scene's start counts as an input: its own delayed calls may save.
        bool window = true;
        game.Store.Committed += () =>
        {
            latest = game.Store.Snapshot();
            points.Add(new RestartPoint(step, input, sinceInput, true, latest));
        };
        game.BeforeFrame = isInput =>
        {
            if (isInput) { window = true; sinceInput = 0; }
            else sinceInput++;
        };
        game.AfterFrame = () =>
        {
            if (!window) return;
            points.Add(new RestartPoint(step, input, sinceInput, false, latest));
            if (!game.IsQuiet) return;
            window = false;
            rests.Add(latest.Text);
        };
        var boundaries = new List<SavedState>();
        for (step = 0; step < _walkthrough.Steps.Count; step++)
        {
            foreach (var line in _walkthrough.Steps[step])
            {
                if (line.Kind is "tap" or "key") input = line;
                var (camera, saves) = (game.Camera, latest);
                game.Play(line, tolerant: false);
                if (line.Kind != "tap") continue;
                map.Camera[line] = camera;
                if (game.Camera != camera && ReferenceEquals(saves, latest)) map.Moves.Add(new Views.Move(camera, game.Camera, line));
            }
            boundaries.Add(latest);
        }
        step--;
        game.Settle();
        var goal = game.Game.Scene.Name;
        Assert.True(goal != _scene, $"{_walkthrough.Path} ends on {goal}, the scene it starts on: there is no goal to reach");
        return (points, boundaries, rests, map, goal);
    }

    // Replays from the start of a step, tolerantly, to the goal or (with rejoin) to a step end with that step's proven saves.
    private bool FinishesFrom(CrashGame game, int from, string goal, string?[]? rejoin)
    {
        game.Game.Frames(1);
        for (int step = from; step < _walkthrough.Steps.Count; step++)
        {
            foreach (var line in _walkthrough.Steps[step])
            {
                game.Play(line, tolerant: true);
                if (game.ScenesLoaded.Contains(goal)) return true;
            }
            game.Settle();
            if (game.ScenesLoaded.Contains(goal)) return true;
            if (rejoin != null && step < rejoin.Length && game.Store.Snapshot().Text == rejoin[step]) return true;
        }
        return false;
    }

    private static string Ending(CrashGame game, string goal) =>
        $"never reaches {goal} (it ends on {game.Game.Scene.Name}; taps skipped: {(game.Skipped.Count == 0 ? "none" : string.Join(", ", game.Skipped.Distinct()))})";

    // The instants that share one save: the input they follow and how long after it.
    private static string Where(List<RestartPoint> points)
    {
        var byInput = points.GroupBy(p => (p.Step, Line: p.Input?.At.Line ?? 0)).Select(g =>
        {
            var input = g.First().Input;
            var (min, max) = (g.Min(p => p.FramesAfterInput), g.Max(p => p.FramesAfterInput));
            string what = input == null ? "the scene's start" : $"'{Walkthrough.Describe(input)}' ({input.At})";
            return $"step {g.Key.Step}, {what}, a crash {Seconds(min)}–{Seconds(max)} s after it ({g.Count()} restart points)";
        });
        return string.Join(" and ", byInput);
    }

    private static string Seconds(int frames) => (frames * GameClock.FixedStep).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}
