/*
 * Covers calls that scripts request by method name with a delay: when they run, in what order, and
 * what drops them. Tests request them through Recorder methods or Invoke, advance the game by time
 * or frames and compare the journal. The journal is often cleared after the request, so that only
 * what happens later is compared.
 */
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Engine;

[Collection("journal")]
public sealed class DelayedCallTests : IDisposable
{
    private const string Scene = """
        scene: T
        objects:
          - name: A
            scripts: [ { Recorder: {} } ]
        """;

    private const string Other = """
        scene: U
        objects:
          - name: Z
        """;

    private readonly Fixture _fixture = new(("T", Scene), ("U", Other));

    public DelayedCallTests() => Recorder.Journal.Clear();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// An active Recorder also notes every Update, so those entries are filtered out before
    /// comparing.
    /// </summary>
    private static IEnumerable<string> Calls => Recorder.Journal.Where(e => !e.EndsWith(":Update"));

    [Fact]
    public void Calls_due_together_run_in_request_order_once_their_time_has_come()
    {
        var game = _fixture.Start("T");
        var a = game.Object("A").GetScript<Recorder>()!;
        a.ScheduleBoth();
        Recorder.Journal.Clear();
        game.Wait(0.98);
        Assert.Empty(Calls);
        // Both calls fall due within these two frames. The list follows the order of the requests,
        // whatever the method names suggest.
        game.Frames(2);
        Assert.Equal(new[] { "A:Later", "A:Sooner" }, Calls);
    }

    [Fact]
    public void A_call_still_runs_after_its_object_was_switched_off_and_may_be_private()
    {
        var game = _fixture.Start("T");
        game.Object("A").GetScript<Recorder>()!.ScheduleHidden();
        game.Object("A").SetActive(false);
        // Clearing here also drops the OnDisable entry. The whole journal is compared, not Calls,
        // because a switched-off object gets no Update.
        Recorder.Journal.Clear();
        game.Wait(0.6);
        Assert.Equal(new[] { "A:Hidden" }, Recorder.Journal);
    }

    [Fact]
    public void A_scene_load_drops_pending_calls()
    {
        var game = _fixture.Start("T");
        game.Object("A").GetScript<Recorder>()!.ScheduleBoth();
        game.Scene.LoadScene("U");
        // A load takes effect at the end of the frame, so one frame must pass before the new scene
        // is there. Scene U has no scripts, so any later entry would come from a call that
        // survived the load.
        game.Frames(1);
        Assert.Equal("U", game.Scene.Name);
        Recorder.Journal.Clear();
        game.Wait(2);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void An_unknown_method_name_fails_at_once_naming_script_and_method()
    {
        var game = _fixture.Start("T");
        // No frame runs here: the name is checked when the call is requested, not when it falls
        // due.
        var e = Assert.Throws<InvalidOperationException>(() => game.Object("A").GetScript<Recorder>()!.ScheduleMissing());
        Assert.Contains("Recorder", e.Message);
        Assert.Contains("NoSuchMethod", e.Message);
    }

    [Fact]
    public void A_call_requested_by_a_running_call_waits_for_the_next_frame()
    {
        var game = _fixture.Start("T");
        var a = game.Object("A").GetScript<Recorder>()!;
        // Even with zero delay the call must wait for the next frame. If it ran at once, the Clear
        // below would wipe its entry and the first check would fail.
        a.Invoke(nameof(Recorder.ChainInvoke), 0f);
        Recorder.Journal.Clear();
        game.Frames(1);
        Assert.Equal(new[] { "A:Chain" }, Calls);
        game.Frames(1);
        Assert.Equal(new[] { "A:Chain", "A:Later" }, Calls);
    }
}
