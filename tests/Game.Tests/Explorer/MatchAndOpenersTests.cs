using EscapeRoom.Explorer;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Explorer;

// The settled search leaves a match puzzle's arrangement out of a settled identity and solves
// it by its own action, and takes openers first. The test room has 34 saved arrangements of
// three gems on three pedestals, a cupboard opener with a gem inside, and a curtain whose
// opening covers a bell (the premise of taking an opener first, which the run must report).
public sealed class MatchAndOpenersTests : IDisposable
{
    private const string Scene = "ExplorerPedestals";
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private static void Tap(GameDriver d, params string[] paths)
    {
        foreach (var path in paths)
        {
            d.Game.TapAt(d.Reach(path) ?? throw new InvalidOperationException($"'{path}' cannot be tapped"));
            d.Quiet();
        }
    }

    // What the reductions do not take, each named with its reason when the run starts.
    [Theory]
    [InlineData("MatchBoard", "Stage/Lever: 'Stage/Marks/A' in its objectList is no holder's placed picture")]
    [InlineData("ExplorerTraps", "Stage/Lever: opening it hides 'Stage/Door', whose tap no opened object repeats")]
    public void A_puzzle_or_opener_that_fails_the_premise_is_kept_and_named(string scene, string kept)
    {
        using var d = new GameDriver(_fixture.ContentBundle, scene);
        d.NewGame();
        Assert.Contains(kept, d.MatchesKept.Concat(d.FindsKept));
    }

    [Fact]
    public void Arrangements_share_one_settled_identity_and_the_solve_works_from_a_wrong_one()
    {
        using var d = new GameDriver(_fixture.ContentBundle, Scene);
        d.NewGame();
        var (start, _) = d.SettledKey();
        Tap(d, "Stage/Cupboard", "Stage/CupboardBlue", "Canvas/UI/ItemBox/GemBlue/Detail/Back", "Stage/FloorRed", "Canvas/UI/ItemBox/GemRed/Detail/Back", "Stage/FloorGreen", "Canvas/UI/ItemBox/GemGreen/Detail/Back");
        var (allHeld, _) = d.SettledKey();
        Assert.NotEqual(start, allHeld);
        // Red on 1 and blue on 2: wrong, and the same settled identity as all three held.
        Tap(d, "Canvas/UI/ItemBox/GemRed", "Stage/Socket1", "Canvas/UI/ItemBox/GemBlue", "Stage/Socket2");
        Assert.True(d.Game.Object("Stage/Red1").ActiveSelf);
        Assert.Equal(allHeld, d.SettledKey().Key);
        var actions = d.Probe().Actions;
        Assert.DoesNotContain(actions, a => a.Label == "match Stage/Lever wrong"); // only from where nothing is placed
        var solve = Assert.Single(actions, a => a.Label == "match Stage/Lever solve");
        Assert.NotNull(d.Apply(solve));
        Assert.True(d.Game.Object("Stage/Door").ActiveSelf);
        Assert.NotEqual(allHeld, d.SettledKey().Key);
    }

    [Fact]
    public void The_wrong_arrangement_is_judged_wrong_and_leaves_the_identity_but_for_the_selection()
    {
        using var d = new GameDriver(_fixture.ContentBundle, Scene);
        d.NewGame();
        Tap(d, "Stage/Cupboard", "Stage/CupboardBlue", "Canvas/UI/ItemBox/GemBlue/Detail/Back", "Stage/FloorRed", "Canvas/UI/ItemBox/GemRed/Detail/Back", "Stage/FloorGreen", "Canvas/UI/ItemBox/GemGreen/Detail/Back", "Canvas/UI/ItemBox/GemGreen");
        var held = d.UnselectedKey();
        var wrong = Assert.Single(d.Probe().Actions, a => a.Label == "match Stage/Lever wrong");
        Assert.NotNull(d.Apply(wrong));
        Assert.False(d.Game.Object("Stage/Door").ActiveSelf);
        Assert.False(d.Game.Object("Stage/Error").ActiveSelf); // shown for two seconds, gone when quiet
        Assert.True(new[] { "Red1", "Green1", "Blue1" }.Count(n => d.Game.Object("Stage/" + n).ActiveSelf) == 1);
        Assert.Equal(held, d.SettledKey().Key); // the selection went with the puts
        Assert.True(d.IsMatchMove(wrong));
    }

    // A settled search of the scene, finished, judged with these answers (a file's lines).
    private (SettledExplorer Run, StateGraph Graph, Analysis Analysis) Explore(string scene, string answers)
    {
        var dir = Directory.CreateTempSubdirectory("er-answers-").FullName;
        try
        {
            var file = Path.Combine(dir, "answers.yaml");
            File.WriteAllText(file, answers);
            var run = new SettledExplorer(new ExploreOptions { Setup = _fixture.ContentBundle, Scene = scene, MaxStates = 5000, TimeCap = TimeSpan.FromMinutes(2) });
            run.Run();
            Assert.False(run.StateCapHit || run.TimeCapHit);
            return (run, run.Graph, new Analysis(run.Graph, Answers.Read(file)));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_settled_search_solves_the_match_by_its_own_action_and_reports_the_covering_opener()
    {
        var (run, g, analysis) = Explore(Scene, "Canvas/Hints/Match: [ \"match Stage/Lever solve\", \"tap Stage/Lever\" ]\n");
        Assert.Contains(g.Transitions, t => t.Action.Label == "match Stage/Lever solve" && g.States[t.To].Probe.HintFlags[0]);
        Assert.Contains(g.States, s => s.Probe.IsGoal);
        Assert.True(run.PuzzleTapsSkipped > 0);
        // A gem selected is let go by a put and a take-back, followed where the single put is not.
        Assert.Contains(g.Transitions, t => t.Action.Label == "match Stage/Lever put back" && g.States[t.From].Probe.Selected != null && g.States[t.To].Probe.Selected == null);
        // Every arrangement a save of its own would make more settled states than there are arrangements.
        Assert.True(g.States.Count < 34, $"{g.States.Count} settled states");
        // The openers are taken first, the cupboard before the curtain (by path), the finds waiting.
        Assert.All(g.Transitions.Where(t => t.From == 0), t => Assert.Equal("tap Stage/Cupboard", t.Action.Label));
        Assert.True(run.Postponed > 0);
        var findings = analysis.Findings.Select(f => (f.Check, f.Problem)).Distinct().ToList();
        var covered = Assert.Single(findings);
        Assert.Equal("key", covered.Check);
        Assert.Contains("key: opening 'Stage/Curtain' takes the tap from 'Stage/Bell', which the opener taken first needs kept", covered.Problem);
    }

    // The batteries are twins: one or two in the radio would be settled states of their own,
    // and the search follows them only as all three put in by one action.
    [Fact]
    public void Interchangeable_items_are_followed_only_as_spent_together()
    {
        var (run, g, analysis) = Explore("ExplorerBatteries", "Canvas/Hints/Radio: [ \"spend Battery1 Battery2 Battery3 at Stage/Radio\" ]\n");
        Assert.Contains(g.States, s => s.Probe.IsGoal);
        Assert.Contains(g.Transitions, t => t.Action.Label == "spend Battery1 Battery2 Battery3 at Stage/Radio" && g.States[t.To].Probe.HintFlags[0]);
        // Single places are followed only from a restart on a save written half way through the
        // spending (a battery placed and done with is the state a single place gives, which the
        // spending together covers, and is not judged again).
        var singles = g.Transitions.Where(t => t.Action.Label.StartsWith("tap Stage/Radio/", StringComparison.Ordinal)).ToList();
        Assert.All(singles, t => Assert.Contains(g.PathTo(t.From), step => step.Action.RestartsMidway));
        Assert.True(run.RestartPointsJudged >= 1);
        Assert.True(run.SingleSpendsSkipped > 0);
        // The third place saves at once and its judge opens the door a second later; a restart
        // between the two is judged, and the judge completes the full set at the next start.
        Assert.Empty(analysis.Findings);
    }
}
