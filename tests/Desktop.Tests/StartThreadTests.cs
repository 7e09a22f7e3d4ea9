using EscapeRoom.Platform.Desktop;

namespace EscapeRoom.Desktop.Tests;

/// <summary>Work handed to a thread of its own: its result or its exception come back through the task.</summary>
public sealed class StartThreadTests
{
    [Fact]
    public async Task The_work_runs_on_another_thread_and_its_result_comes_back()
    {
        int caller = Environment.CurrentManagedThreadId;
        int ran = await StartThread.Run(() => Environment.CurrentManagedThreadId).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotEqual(caller, ran);
    }

    [Fact]
    public async Task What_the_work_throws_is_thrown_by_the_task_as_it_was()
    {
        var thrown = await Assert.ThrowsAsync<InvalidDataException>(() => StartThread.Run<int>(() => throw new InvalidDataException("bad settings")));
        Assert.Equal("bad settings", thrown.Message);
    }
}
