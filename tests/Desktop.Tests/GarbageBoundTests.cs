using EscapeRoom.Platform.Desktop.Memory;

namespace EscapeRoom.Desktop.Tests;

/// <summary>A background job's garbage is collected each time the thread passed the bound, and not before.</summary>
public sealed class GarbageBoundTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(9, 3)]
    [InlineData(10, 3)]
    public void A_collection_runs_each_time_the_thread_allocated_more_than_the_bound(int steps, int expected)
    {
        // 2 KiB of garbage a step against a bound of 5,000 bytes: a collection every third step.
        var bound = new GarbageBound(5000);
        int gen0 = GC.CollectionCount(0);
        for (int step = 0; step < steps; step++)
        {
            GC.KeepAlive(new byte[2048]);
            bound.Step();
        }

        Assert.Equal(expected, bound.Collections);
        Assert.True(GC.CollectionCount(0) >= gen0 + expected);
    }

    [Fact]
    public void Steps_that_allocate_nothing_never_collect()
    {
        var bound = new GarbageBound(1);
        for (int step = 0; step < 100; step++) bound.Step();
        Assert.Equal(0, bound.Collections);
    }
}
