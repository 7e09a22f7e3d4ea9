/*
 * Runs the settled search on one small room and checks what the analysis says about saves written
 * while an action is still playing. Settled() runs a search from a new game and analyses its
 * graph; Run() has to finish before the graph is read. One test also replays the finding's printed
 * script on the headless player, one starts the search from saves of a played session, and one
 * removes the early save call to show that the findings depend on it.
 */
using EscapeRoom.Explorer;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Game.Tests.Explorer;

/// <summary>
/// Every progress file written while an action plays is a restart point: re-created from that
/// save alone and followed. The fixture room's lock saves at once and opens its door a second
/// later; a restart in between is a dead end, which only a restart point shows.
/// </summary>
public sealed class RestartPointTests
{
    /// <summary>
    /// Names both the scene and its yaml file among the fixtures, which the last test reads and
    /// edits.
    /// </summary>
    private const string Scene = "ExplorerSaveWindow";

    /// <summary>
    /// The caller keeps ownership of the fixture, since it may still need it after the search, as
    /// the script replay does.
    /// </summary>
    private static (SettledExplorer Run, Analysis Analysis) Settled(GameFixture fixture)
    {
        var run = new SettledExplorer(new ExploreOptions { Setup = fixture.ContentBundle, Scene = Scene, MaxStates = 500, TimeCap = TimeSpan.FromMinutes(1), Threads = 2 });
        run.Run();
        return (run, new Analysis(run.Graph, Answers.None));
    }

    [Fact]
    public void A_save_written_before_the_delayed_completion_is_a_dead_end_named_by_its_tap_and_instant()
    {
        using var fixture = new GameFixture();
        var (run, analysis) = Settled(fixture);
        var g = run.Graph;
        // A search cut short by a cap could miss the way to the goal and report dead ends that are
        // not there.
        Assert.False(run.StateCapHit || run.TimeCapHit);
        Assert.True(run.RestartPointsJudged >= 1);

        // Played to its end every action is sound: the dead end lies behind the restart point alone.
        var point = Assert.Single(analysis.Findings, f => f.Check == "restart point");
        // The instant is pinned to frame 1, 0.02 s into the action, while the state number is left
        // open.
        Assert.Matches(@"'tap Stage/Lock with Canvas/UI/ItemBox/Key, restart 0\.02 s in \(frame 1\) on the save written then' leads to state \d+, a dead end", point.Problem);
        // Other checks may report the same dead end, but only at the restart point's state; a
        // finding elsewhere would mean that ordinary play gets stuck too.
        Assert.All(analysis.Findings.Where(f => f.Check == "clear reachable"), f => Assert.Equal(point.State, f.State));
        Assert.DoesNotContain(analysis.Findings, f => f.Check is "settle" or "replay" or "error log" or "items held" or "hint shown");
        Assert.All(analysis.Findings.Where(f => f.Check == "restart"), f => Assert.Equal(point.State, f.State));

        // The printed script reaches it on the headless runner: the key used up, the door shut, after a restart.
        var script = Report.Script(g, point.State, run.StartFrames, Scene);
        // The restart must follow the tap directly, because a wait between them would let the
        // delayed door opening complete.
        Assert.Contains("- tap: Stage/Lock\n- restart: true\n", script, StringComparison.Ordinal);
        var output = new StringWriter();
        var runner = new ScriptPlayer(fixture.Create(Scene), output);
        Assert.Equal(0, runner.Run(StepScriptParser.Parse(script, "finding.yaml"), new StringWriter()));
        // The last non-empty output line is read as the JSON dump of the objects, taken after the
        // script has ended.
        var dump = System.Text.Json.JsonDocument.Parse(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last()).RootElement.GetProperty("objects");
        bool Active(string path) => dump.GetProperty(path).GetProperty("activeInHierarchy").GetBoolean();
        Assert.False(Active("Stage/Door"));
        Assert.False(Active("Canvas/UI/ItemBox/Key"));
        Assert.True(Active("Stage/Lock"));
    }

    [Fact]
    public void A_search_from_saves_starts_at_that_point_of_play_and_still_finds_the_window()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start(Scene);
        game.Tap("Stage/Floor");
        game.Tap("Canvas/UI/ItemBox/Key/Detail/Back");
        // Lets play run on for 120 frames before the save files are read into memory by file name.
        game.Frames(120);
        var saves = Directory.EnumerateFiles(fixture.DataDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        // A second fixture makes StartSaves the only way for the first session's progress to reach
        // the search.
        using var other = new GameFixture();
        var run = new SettledExplorer(new ExploreOptions { Setup = other.ContentBundle, Scene = Scene, StartSaves = saves, MaxStates = 500, TimeCap = TimeSpan.FromMinutes(1), Threads = 2 });
        run.Run();
        var analysis = new Analysis(run.Graph, Answers.None);
        Assert.True(run.Graph.States[0].Probe.HintFlags[0], "the search starts with the key taken");
        // The key is already taken in state 0, so tapping the floor for it must not turn up as an
        // action anywhere in the graph.
        Assert.DoesNotContain(run.Graph.Transitions, t => t.Action.Label.StartsWith("tap Stage/Floor", StringComparison.Ordinal));
        Assert.Contains(analysis.Findings, f => f.Check == "restart point" && f.Problem.Contains("'tap Stage/Lock with Canvas/UI/ItemBox/Key, restart", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_early_save_the_same_room_has_no_restart_point_and_no_dead_end()
    {
        var yaml = File.ReadAllText(Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Fixtures", Scene + ".yaml"));
        var early = "            - { target: SaveData, call: SaveData.SaveObjectStates }\n";
        // The removal below needs this exact text, indentation included; if it were absent, the
        // scene would keep its early save.
        Assert.Contains(early, yaml, StringComparison.Ordinal);
        using var fixture = GameFixture.WithScenes((Scene, yaml.Replace(early, "", StringComparison.Ordinal)));
        var (run, analysis) = Settled(fixture);
        Assert.Equal(0, run.RestartPointsJudged);
        // Reaching the goal shows that the search really played the room through, so the missing
        // findings are not those of a run that got nowhere.
        Assert.Contains(run.Graph.States, s => s.Probe.IsGoal);
        Assert.DoesNotContain(analysis.Findings, f => f.Check is "restart point" or "clear reachable" or "restart");
    }
}
