using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Tests.Engine;

public sealed class StartupTraceTests
{
    [Fact]
    public void Marks_cost_no_allocation_while_the_trace_is_off()
    {
        // The variable is read once per process; a test run started with it set cannot tell.
        if (StartupTrace.On) return;
        StartupTrace.Mark("warm-up");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) StartupTrace.Mark("a point of the start");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
