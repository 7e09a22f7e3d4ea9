/*
 * Explores the small scene "ExplorerTraps" state by state and checks that the analysis of the
 * resulting graph reports its planted traps: a lever that ends the room, a ninth item and a keypad
 * code. One exhaustive run is shared by the tests, and each builds its own analysis on that graph
 * with its own answers. Findings are turned back into scripts and played in a fresh game, so the
 * game's own dump confirms what the graph claims. The settled search makes a separate run, whose
 * state count is compared with the shared one. The last test explores the shipped scene, and only
 * on request.
 */
using EscapeRoom.Explorer;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Game.Tests.Explorer;

public sealed class ExplorerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this fixture lasts for one test. The static
    /// shared run below outlives any instance and therefore makes its own.
    /// </summary>
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    // One exploration of the trap room for all the tests here; each analyses it with its own answers.
    private static readonly Lazy<(StateExplorer Run, ExploreOptions Options)> Traps = new(() =>
    {
        using var fixture = new GameFixture();
        // The caps bound a runaway search. The first test asserts that neither was hit, because a
        // graph cut short could show a dead end that is only unexplored.
        var options = new ExploreOptions { Setup = fixture.ContentBundle, Scene = "ExplorerTraps", MaxStates = 5000, TimeCap = TimeSpan.FromMinutes(2) };
        var run = new StateExplorer(options);
        run.Run();
        return (run, options);
    });

    /// <summary>
    /// The first caller pays for the search. The graph is shared, so a test must only read it; the
    /// analysis is new on each call, which keeps one test's answers out of another's findings.
    /// </summary>
    private static (StateExplorer Run, Analysis Analysis, ExploreOptions Options) Explore(Answers answers) =>
        (Traps.Value.Run, new Analysis(Traps.Value.Run.Graph, answers), Traps.Value.Options);

    // The printed script, played by the headless runner on a fresh folder, ends in the state it names.
    private static string Replay(string script, out System.Text.Json.JsonElement dump)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        using var fresh = new GameFixture();
        var runner = new ScriptPlayer(fresh.Create("ExplorerTraps"), output);
        Assert.Equal(0, runner.Run(StepScriptParser.Parse(script, "finding.yaml"), errors));
        // The dump is taken from the last non-empty line of output, so the script must end by
        // printing one. Dropping empty entries matters, as a closing newline would otherwise leave
        // an empty last line.
        var last = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        dump = System.Text.Json.JsonDocument.Parse(last).RootElement;
        return errors.ToString();
    }

    /// <summary>
    /// An object switched on under an inactive parent counts as inactive here. A path the dump
    /// lacks throws, so a mistyped path cannot pass as inactive.
    /// </summary>
    private static bool Active(System.Text.Json.JsonElement dump, string path) =>
        dump.GetProperty("objects").GetProperty(path).GetProperty("activeInHierarchy").GetBoolean();

    [Fact]
    public void Finds_the_dead_end_the_ninth_item_and_a_missing_answer_and_prints_replayable_scripts()
    {
        var (run, analysis, options) = Explore(Answers.None);
        var g = run.Graph;
        Assert.False(run.StateCapHit);
        Assert.False(run.TimeCapHit);
        Assert.Contains(g.States, s => s.Probe.IsGoal);
        // Goal states may stay unexpanded, but an unexpanded state elsewhere would make "no way to
        // the goal" unproven.
        Assert.All(g.States.Where(s => !s.Probe.IsGoal), s => Assert.True(s.Expanded));

        // The lever: a dead end in memory, and from its save too.
        var dead = analysis.Findings.Where(f => f.Check == "clear reachable").ToList();
        Assert.NotEmpty(dead);
        // States reached after the lever are dead ends too; the shallowest is the one its tap
        // leads into, so its incoming action names the cause.
        var nearest = dead.MinBy(f => g.States[f.State].Depth)!;
        Assert.Equal("tap Stage/Lever", g.States[nearest.State].Via!.Label);
        Replay(Report.Script(g, nearest.State, run.StartFrames, options.Scene), out var atDeadEnd);
        Assert.False(Active(atDeadEnd, "Stage/Door"));
        Assert.True(Active(atDeadEnd, "Stage/LeverDown"));
        Assert.Contains(analysis.Findings, f => f.Check == "restart" && analysis.Solvable[f.State] == false);
        // The trap must not spread backwards: the start still has the door, so it counts as
        // solvable, as does each goal.
        Assert.All(g.States.Where(s => s.Probe.IsGoal || s.Depth == 0), s => Assert.True(analysis.Solvable[s.Id]));

        // The chest: nine items, the ninth outside the row.
        var ninth = analysis.Findings.Where(f => f.Check == "items held").ToList();
        Assert.Contains(ninth, f => f.Problem.StartsWith("items: 9 held", StringComparison.Ordinal));
        Assert.Contains(ninth, f => f.Problem == "items: 'Canvas/UI/ItemBox/I' holds no slot (it stands outside the row)");
        var nine = ninth.MinBy(f => g.States[f.State].Depth)!;
        Replay(Report.Script(g, nine.State, run.StartFrames, options.Scene), out var atNine);
        Assert.True(Active(atNine, "Canvas/UI/ItemBox/I"));
        // Index 0 is the x coordinate, which ties the finding about the row to where the replayed
        // item stands.
        Assert.Equal(500, atNine.GetProperty("objects").GetProperty("Canvas/UI/ItemBox/I").GetProperty("localPosition")[0].GetDouble());

        // The chest's step has no answer in the empty answers; the completion entry needs none.
        Assert.Contains(analysis.Findings, f => f.Check == "hint answer" && f.Problem.Contains("Canvas/Hints/OpenChest", StringComparison.Ordinal));
        Assert.DoesNotContain(analysis.Findings, f => f.Check == "hint answer" && f.Problem.Contains("Canvas/Hints/Done", StringComparison.Ordinal));
        Assert.DoesNotContain(analysis.Findings, f => f.Check is "hint shown" or "replay" or "error log" or "action");

        // The keypad: its code read from the scene and typed whole, and one wrong code.
        var right = g.Transitions.First(t => t.Action.Label == "keypad Stage/Keypad right");
        // The whole code is one action: clear, 4, 2, OK. Half-typed codes thus add no states of
        // their own, which the last keypad assertion checks by allowing digit keys only inside
        // keypad actions.
        Assert.Equal(new[] { "Stage/Keypad/Clear", "Stage/Keypad/Key4", "Stage/Keypad/Key2", "Stage/Keypad/OK" }, right.Action.Steps.Select(s => s.Path));
        Assert.True(g.States[right.To].Probe.HintFlags[1]);
        var wrong = g.Transitions.First(t => t.Action.Label == "keypad Stage/Keypad wrong");
        // Step 0 is the clear key, so index 2 is the second digit: 3 here, where the right code
        // has 2.
        Assert.Equal("Stage/Keypad/Key3", wrong.Action.Steps[2].Path);
        Assert.False(g.States[wrong.To].Probe.HintFlags[1]);
        Assert.DoesNotContain(g.Transitions, t => t.Action.Steps.Any(s => s.Path.StartsWith("Stage/Keypad/Key", StringComparison.Ordinal)) && !t.Action.Label.StartsWith("keypad", StringComparison.Ordinal));

        // Figures: the door is the one-tap way out.
        var text = new StringWriter();
        Report.Print(text, run, analysis, options);
        Assert.Contains("shortest solution: 1 actions", text.ToString());
        Assert.Contains("check clear reachable: ", text.ToString());
    }

    [Fact]
    public void An_answer_that_names_another_action_than_the_one_that_solves_fails_and_the_right_one_passes()
    {
        var dir = Directory.CreateTempSubdirectory("er-answers-").FullName;
        try
        {
            var wrong = Path.Combine(dir, "wrong.yaml");
            File.WriteAllText(wrong, "Canvas/Hints/OpenChest: [ \"tap Stage/Lever\" ]\n");
            var right = Path.Combine(dir, "right.yaml");
            // Both steps are answered because the assertion on this file accepts no "hint answer"
            // finding at all, while the one on the wrong file only looks for two particular ones.
            File.WriteAllText(right, "Canvas/Hints/OpenChest: [ \"tap Stage/Chest\" ]\nCanvas/Hints/Code: [ \"keypad Stage/Keypad right\" ]\n");
            var (_, withWrong, _) = Explore(Answers.Read(wrong));
            Assert.Contains(withWrong.Findings, f => f.Check == "hint answer" && f.Problem.StartsWith("step 0 is solved by 'tap Stage/Chest", StringComparison.Ordinal));
            Assert.Contains(withWrong.Findings, f => f.Check == "hint answer" && f.Problem.Contains("can no longer solve it", StringComparison.Ordinal));
            var (_, withRight, _) = Explore(Answers.Read(right));
            Assert.DoesNotContain(withRight.Findings, f => f.Check == "hint answer");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // The settled search merges UI states only: the same trap room still shows its dead end, its ninth item and its keypad.
    [Fact]
    public void The_settled_search_finds_the_same_traps()
    {
        var options = new ExploreOptions { Setup = _fixture.ContentBundle, Scene = "ExplorerTraps", MaxStates = 5000, TimeCap = TimeSpan.FromMinutes(2) };
        var run = new SettledExplorer(options);
        run.Run();
        var analysis = new Analysis(run.Graph, Answers.None);
        var g = run.Graph;
        Assert.False(run.StateCapHit || run.TimeCapHit);
        Assert.Contains(g.States, s => s.Probe.IsGoal);
        var dead = analysis.Findings.Where(f => f.Check == "clear reachable").ToList();
        Assert.NotEmpty(dead);
        Replay(Report.Script(g, dead.MinBy(f => g.States[f.State].Depth)!.State, run.StartFrames, options.Scene), out var atDeadEnd);
        Assert.True(Active(atDeadEnd, "Stage/LeverDown"));
        Assert.Contains(analysis.Findings, f => f.Check == "items held" && f.Problem.StartsWith("items: 9 held", StringComparison.Ordinal));
        Assert.Contains(g.Transitions, t => t.Action.Label == "keypad Stage/Keypad right" && g.States[t.To].Probe.HintFlags[1]);
        Assert.DoesNotContain(analysis.Findings, f => f.Check is "replay" or "settle" or "error log" or "action");
        // Fewer states than the exhaustive search, which tells apart every open window and selection.
        Assert.True(g.States.Count < Traps.Value.Run.Graph.States.Count, $"{g.States.Count} settled states, {Traps.Value.Run.Graph.States.Count} exhaustive");
    }

    // The full campaign over the shipped room: minutes, so only on request.
    [SkippableFact]
    public void The_shipped_room_has_no_dead_end_and_passes_every_check()
    {
        // Only the exact value 1 runs the test; unset or anything else skips it before any
        // exploring starts.
        Skip.If(Environment.GetEnvironmentVariable("ESCAPE_ROOM_EXPLORE") != "1", "set ESCAPE_ROOM_EXPLORE=1 to explore the whole game scene (see bench/Explorer/README.md)");
        var answers = Answers.Read(Path.Combine(GameFixture.RepoRoot, "content", Answers.FileName));
        var options = new ExploreOptions
        {
            Setup = _fixture.ContentBundle, Scene = "GameScene", TimeCap = TimeSpan.FromMinutes(90), Progress = Console.Error,
        };
        var run = new SettledExplorer(options);
        run.Run();
        var analysis = new Analysis(run.Graph, answers);
        var text = new StringWriter();
        Report.Print(text, run, analysis, options);
        // The printed report is the failure message, so a cap that was hit or a finding arrives
        // with its full context.
        Assert.False(run.StateCapHit || run.TimeCapHit || analysis.Findings.Count > 0, text.ToString());
    }
}
