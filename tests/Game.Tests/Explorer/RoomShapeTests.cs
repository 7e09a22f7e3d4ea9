using EscapeRoom.Explorer;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Explorer;

/// <summary>
/// Rooms of other shapes than the shipped one: a view the progress moves to for good is where
/// the room rests, not a UI dead end, and the states beyond it are followed to the clear screen.
/// </summary>
public sealed class RoomShapeTests
{
    private static (SettledExplorer Run, Analysis Analysis) Settled(string scene)
    {
        using var fixture = new GameFixture();
        var run = new SettledExplorer(new ExploreOptions { Setup = fixture.ContentBundle, Scene = scene, MaxStates = 500, TimeCap = TimeSpan.FromMinutes(1), Threads = 2 });
        run.Run();
        return (run, new Analysis(run.Graph, Answers.None));
    }

    [Fact]
    public void A_view_moved_for_good_settles_where_it_stands_and_its_door_is_reached()
    {
        var (run, analysis) = Settled("ExplorerOneWay");
        var g = run.Graph;
        Assert.False(run.StateCapHit || run.TimeCapHit);
        Assert.Empty(g.SettleFailures);
        Assert.Contains(g.States, s => s.Probe.IsGoal);
        Assert.DoesNotContain(analysis.Findings, f => f.Check is "clear reachable" or "restart" or "settle");
        var moved = g.Transitions.Where(t => t.Action.Label == "keypad Stage/Lock right").Select(t => t.To).ToHashSet();
        Assert.NotEmpty(moved);
        Assert.Contains(g.Transitions, t => moved.Contains(t.From) && g.States[t.To].Probe.IsGoal);
    }

    [Fact]
    public void The_keypad_room_settles_after_every_action()
    {
        var (run, analysis) = Settled("Keypad");
        Assert.False(run.StateCapHit || run.TimeCapHit);
        Assert.Empty(run.Graph.SettleFailures);
        Assert.DoesNotContain(analysis.Findings, f => f.Check == "settle");
        Assert.Contains(run.Graph.Transitions, t => t.Action.Label == "keypad Stage/Lock right");
    }

    // The note covers only its card: under it the selected key's second tap opens its detail
    // view and a tap on the stone selects that, which the state key (the controls left out
    // while a window is open) does not see. The search must not play the note's Close on from
    // there as if from the note it listed: closing it would show a detail view the note's own
    // path does not open, and the taps listed on it would not reach it.
    [Fact]
    public void A_window_that_leaves_the_row_tappable_is_searched_without_mixing_up_what_lies_under_it()
    {
        var (run, analysis) = Settled("ExplorerPartialWindow");
        var g = run.Graph;
        Assert.False(run.StateCapHit || run.TimeCapHit);
        Assert.Empty(g.Failures);
        Assert.Empty(g.ReplayMismatches);
        Assert.Contains(g.States, s => s.Probe.IsGoal);
        Assert.DoesNotContain(analysis.Findings, f => f.Check is "action" or "replay" or "clear reachable" or "settle");
    }

    [Fact]
    public void The_exact_key_tells_apart_what_a_window_hides_where_the_key_does_not()
    {
        using var fixture = new GameFixture();
        using var d = new GameDriver(fixture.ContentBundle, "ExplorerPartialWindow");
        d.NewGame();
        void Tap(string path) { d.Game.TapAt(d.Reach(path)!.Value); d.Quiet(); }
        Tap("Stage/Floor");
        Tap("Canvas/UI/ItemBox/Key/Detail/Back");
        Tap("Canvas/UI/ItemBox/Key");
        Tap("Canvas/UI/NoteButton");
        var note = d.Probe();
        Tap("Canvas/UI/ItemBox/Key");
        Assert.True(d.Game.Object("Canvas/UI/ItemBox/Key/Detail").ActiveSelf);
        var under = d.Probe();
        Assert.Equal(note.Key, under.Key);
        Assert.NotEqual(note.Exact, under.Exact);
        Tap("Canvas/Windows/Note/Close");
        Assert.Contains(d.Probe().Actions, a => a.Label == "tap Canvas/UI/ItemBox/Key/Detail/Back with Canvas/UI/ItemBox/Key");
        // Where nothing is hidden, the exact key tells apart what the key does.
        Assert.NotEqual(under.Key, d.Probe().Key);
    }
}
