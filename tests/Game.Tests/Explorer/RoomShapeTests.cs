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
}
