/*
 * Turns a finished exploration into plain text: the run's totals and any cap it hit, then the
 * shortest and longest solutions, or the furthest state when none reaches the clear screen, then
 * one line per check and the failures in detail. Print takes states and transitions from the run's
 * graph and distances and findings from the Analysis, and calls Script wherever a state should be
 * replayable. State ids index the graph's list and the analysis's arrays alike, so the run and the
 * analysis passed in must belong together.
 */
using System.Globalization;
using System.Text;

namespace EscapeRoom.Explorer;

/// <summary>Prints the explorer's figures and findings; each finding with the runner script that reaches its state.</summary>
public static class Report
{
    /// <summary>Findings printed in full per kind of problem; the rest are counted.</summary>
    public const int ShownPerProblem = 1;

    /// <summary>The headless runner script from a new game to the state: each tap, then the frames it settled in.</summary>
    public static string Script(StateGraph graph, int state, int startFrames, string scene)
    {
        var sb = new StringBuilder();
        sb.Append("# state ").Append(state).Append(": escape-room --headless --scene ").Append(scene).Append(" --data-dir EMPTY_DIR --script THIS_FILE\n");
        if (startFrames > 0) sb.Append("- frames: ").Append(startFrames).Append('\n');
        // Frames run parallel to the action's steps: frames[i] is the wait after Steps[i], so both
        // must keep the same order and length or the replay drifts.
        foreach (var (action, frames) in graph.PathTo(state))
        {
            sb.Append("# ").Append(action.Label).Append('\n');
            for (int i = 0; i < action.Steps.Count; i++)
            {
                var step = action.Steps[i];
                int settle = frames[i];
                // Waiting for an ad has no input of its own; it prints only its frames, and
                // nothing at all when there are none.
                if (step == ActionStep.WaitAd) { if (settle > 0) sb.Append("- frames: ").Append(settle).Append('\n'); continue; }
                if (step == ActionStep.CloseAd) sb.Append("- closeAd: true\n");
                else if (step.IsRestart) sb.Append("- restart: true\n");
                else { sb.Append("- tap: ").Append(step.Path).Append('\n'); settle--; }
                // A tap has already given up one frame of its count above, so a tap settling in 5
                // frames is followed by "frames: 4" and one settling in 1 by no frames line.
                // Closing an ad and restarting keep their full count.
                if (settle > 0) sb.Append("- frames: ").Append(settle).Append('\n');
            }
        }
        sb.Append("- dump: true\n");
        return sb.ToString();
    }

    public static void Print(TextWriter w, IExploreRun run, Analysis a, ExploreOptions o)
    {
        var g = run.Graph;
        // The invariant culture keeps the decimal point the same on every machine.
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        w.WriteLine($"explored {o.Scene}: {g.States.Count} states ({g.States.Count(s => s.Expanded)} expanded), {g.Transitions.Count} transitions, in {F(run.Elapsed.TotalSeconds)} s on {o.Threads} workers, peak memory {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MiB (this process)");
        if (o.StartFrom != null) w.WriteLine($"started from the saves in {o.StartFrom}, not a new game: each script below plays on a copy of that folder as --data-dir");
        if (run is SettledExplorer se) w.WriteLine($"settled states: {g.States.Count}, local (UI) states searched from them: {se.LocalStates}, actions played: {se.Actions}, states merged into a settled state that its own search had not met, searched from where they were reached: {se.ExtraRoots} (playing {se.RootActions} of the actions), restart points (distinct saves written mid-action) judged: {se.RestartPointsJudged}, taps not followed (settings, links): {se.OutputOnlySkipped}, single board presses, gem puts and take-backs and wrong arrangements not followed: {se.PuzzleTapsSkipped}, single coins and batteries spent not followed: {se.SingleSpendsSkipped}, ways on not followed while a find is taken first: {se.Postponed}");
        // Only the eight most frequent kinds are listed, so their counts can add up to less than
        // the total above.
        if (run is SettledExplorer { RootActions: > 0 } roots)
            w.WriteLine("actions from extra roots by the action that reached the root: " + string.Join(", ", roots.RootActionsByKind.OrderByDescending(k => k.Value).Take(8).Select(k => $"{k.Key}: {k.Value}")));
        if (run is SettledExplorer { RestartPointsJudged: > 0 } points)
            w.WriteLine("restart points by the action that wrote them: " + string.Join(", ", points.RestartPointsByKind.OrderByDescending(k => k.Value).Take(8).Select(k => $"{k.Key}: {k.Value}")));
        if (run.StateCapHit) w.WriteLine($"STATE CAP HIT: stopped adding states at {o.MaxStates} (--max-states); {a.Unknown} states could not be judged");
        // A requested stop also arrives with TimeCapHit set, so the token is tested first; the
        // other order would report it as the time cap.
        if (run.TimeCapHit && o.Stop.IsCancellationRequested) w.WriteLine($"STOPPED on request after {F(run.Elapsed.TotalSeconds)} s; {a.Unknown} states could not be judged");
        else if (run.TimeCapHit) w.WriteLine($"TIME CAP HIT: stopped expanding after {F(o.TimeCap.TotalSeconds)} s (--time-cap); {a.Unknown} states could not be judged");

        var goals = g.States.Where(s => s.Probe.IsGoal).ToList();
        if (goals.Count == 0)
        {
            w.WriteLine("no state reaches the clear screen");
            // How far play got, and the way to the nearest state there: where the search stalls.
            var furthest = g.States.Where(s => s.Probe.HintFlags.Length > 0).MaxBy(s => (s.Probe.CurrentStep < 0 ? int.MaxValue : s.Probe.CurrentStep, -s.Depth));
            // The ranking above puts a negative current step beyond every numbered one, and among
            // equals prefers the smaller depth: step 3 at depth 7 beats step 3 at depth 10. It is
            // null when no state has hint flags, and then nothing more is printed here.
            if (furthest != null)
            {
                int step = furthest.Probe.CurrentStep;
                var byStep = g.States.Where(s => s.Probe.HintFlags.Length > 0).GroupBy(s => s.Probe.CurrentStep).OrderBy(gr => gr.Key).Select(gr => $"{gr.Key}: {gr.Count()}");
                w.WriteLine($"states by current step: {string.Join(", ", byStep)}");
                w.WriteLine($"furthest step reached: {step} ({g.States.Count(s => s.Probe.CurrentStep == step)} state(s) there; the nearest:)");
                w.Write(Script(g, furthest.Id, run.StartFrames, o.Scene));
            }
        }
        else
        {
            var first = goals.MinBy(s => s.Depth)!;
            w.WriteLine($"shortest solution: {first.Depth} actions, {F(a.SecondsTo(first.Id, run.StartFrames))} s of game time");
            // A negative ToGoal marks a state with no known way to the clear screen, which is left
            // out. The rest are ranked by actions to reach them plus actions left, so depth 12
            // with 5 to go counts as 17; seconds decide only between equal totals.
            var longest = g.States.Where(s => a.ToGoal[s.Id] >= 0).MaxBy(s => (s.Depth + a.ToGoal[s.Id], a.SecondsTo(s.Id, run.StartFrames) + a.GoalSeconds[s.Id]))!;
            w.WriteLine($"longest solution (the longest shortest way to the clear screen through any reachable state, here state {longest.Id}): {longest.Depth + a.ToGoal[longest.Id]} actions, {F(a.SecondsTo(longest.Id, run.StartFrames) + a.GoalSeconds[longest.Id])} s of game time");
            w.WriteLine($"deepest state: {g.States.Max(s => s.Depth)} actions from a new game; clear-screen states: {goals.Count}");
        }

        // These names must match the findings' Check texts exactly. A finding under a name missing
        // here gets no summary line, though it still appears among the failures below.
        string[] checks = { "clear reachable", "restart", "restart point", "hint shown", "hint answer", "items held", "key", "action", "error log", "replay", "settle" };
        foreach (var check in checks)
        {
            // This counts findings, not states, so it can exceed the state counts printed below.
            int count = a.Findings.Count(f => f.Check == check);
            w.WriteLine($"check {check}: {(count == 0 ? "ok" : $"{count} FAILED")}");
        }
        // The sort is stable, so problems of one check stay in the order they were first found.
        foreach (var group in a.Findings.GroupBy(f => (f.Check, f.Problem)).OrderBy(gr => gr.Key.Check, StringComparer.Ordinal))
        {
            var shown = group.OrderBy(f => g.States[f.State].Depth).Take(ShownPerProblem).ToList();
            // One state can hold several findings of the same problem: three findings over two
            // states print as 2.
            int states = group.Select(f => f.State).Distinct().Count();
            w.WriteLine();
            w.WriteLine($"FAILED {group.Key.Check}: {group.Key.Problem} ({states} state(s); the nearest:)");
            foreach (var f in shown) w.Write(Script(g, f.State, run.StartFrames, o.Scene));
        }
    }
}
