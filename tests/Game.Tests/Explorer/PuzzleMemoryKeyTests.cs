using EscapeRoom.Explorer;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Explorer;

// An order puzzle keeps its presses in a list of the keys pressed: the state key must tell a
// beginning of the right order from a wrong one (both light as many lamps), and need not tell
// wrong ones apart (the judge only ever compares the whole list).
public sealed class PuzzleMemoryKeyTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private UInt128 KeyAfter(params string[] presses)
    {
        using var d = new GameDriver(_fixture.ContentBundle, "Order");
        d.NewGame();
        foreach (var p in presses) Assert.NotNull(d.Apply(new ExploreAction("tap " + p, new[] { ActionStep.Tap("Stage/Board/" + p) })));
        return d.Probe().Key;
    }

    [Fact]
    public void Presses_are_keyed_by_how_many_and_whether_they_begin_the_right_order()
    {
        // The right order is Sun, Star, Moon, Sun.
        var right = KeyAfter("Sun", "Star");
        var wrong = KeyAfter("Moon", "Sun");
        Assert.NotEqual(right, wrong);
        Assert.Equal(wrong, KeyAfter("Star", "Star"));
        Assert.NotEqual(wrong, KeyAfter("Moon"));
        Assert.NotEqual(KeyAfter(), KeyAfter("Sun"));
        Assert.Equal(KeyAfter("Sun", "Star", "Moon"), KeyAfter("Sun", "Star", "Moon"));
        Assert.NotEqual(KeyAfter("Sun", "Star", "Moon"), KeyAfter("Sun", "Star", "Star"));
    }
}
