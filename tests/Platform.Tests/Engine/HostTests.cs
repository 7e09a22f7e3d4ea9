/*
 * Checks how the host changes scenes, shares one clock and refuses an incomplete setup. Scene
 * loads are only noted when asked for and carried out at the end of a frame, after drawing, so the
 * tests step frames to see them happen. The last test goes straight to HostBuilder instead of
 * starting a game.
 */
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Engine;

[Collection("journal")]
public sealed class HostTests : IDisposable
{
    private const string First = """
        scene: T
        objects:
          - name: A
            audio: { clip: Beep }
            scripts: [ { Recorder: {} } ]
        """;

    private const string Second = """
        scene: U
        objects:
          - name: Z
        """;

    private readonly Fixture _fixture = new(("T", First), ("U", Second));

    public HostTests() => Recorder.Journal.Clear();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_requested_load_waits_for_the_end_of_the_frame_and_the_last_request_wins()
    {
        var game = _fixture.Start("T");
        var drawn = new List<string>();
        // Draw is called with the scene being shown, so the list tells which scene each frame
        // drew. T never being reloaded shows that the second request replaced the first.
        game.Host.Draw = scene => drawn.Add(scene.Name);
        game.Scene.LoadScene("T");
        game.Scene.LoadScene("U");
        Assert.Equal("T", game.Scene.Name);

        game.Frames(1);
        Assert.Equal(new[] { "T" }, drawn); // the frame that asked still drew its own scene
        Assert.Equal("U", game.Scene.Name);
        game.Frames(1);
        Assert.Equal(new[] { "T", "U" }, drawn);
    }

    [Fact]
    public void A_scene_that_has_been_replaced_can_no_longer_ask_for_a_load()
    {
        var game = _fixture.Start("T");
        var old = game.Scene;
        old.LoadScene("U");
        game.Frames(1);
        old.LoadScene("T");
        // Had the old scene's request been taken, T would be back by the end of the first of these
        // frames.
        game.Frames(2);
        Assert.Equal("U", game.Scene.Name);
    }

    [Fact]
    public void One_clock_drives_host_scheduler_and_sound_recorder_and_goes_on_across_restarts()
    {
        var game = _fixture.Start("T");
        game.Wait(1);
        game.Restart();
        // The restart neither resets the clock nor moves it on, so the time is still the 1 s
        // waited before.
        Assert.Equal(1, game.Time, 6);
        Assert.Same(game.Clock, game.Host.Services.Clock);

        // Requested at time 1, Later is still pending 0.99 s on and runs one frame after that: the
        // delay counts from the request. Counted from time zero, it would have been due much
        // sooner.
        game.Object("A").GetScript<Recorder>()!.ScheduleBoth();
        Recorder.Journal.Clear();
        game.Wait(0.99);
        Assert.DoesNotContain("A:Later", Recorder.Journal);
        game.Frames(1);
        Assert.Contains("A:Later", Recorder.Journal);
        // Compared without tolerance, as all three read the same clock. The same goes for the time
        // stamped on the sound below.
        Assert.Equal((game.Time, game.Time), (game.Host.Time, game.Scene.Scheduler.Now));

        game.Object("A").Audio!.Play();
        Assert.Equal(game.Time, game.Audio.History[^1].Time);
    }

    /// <summary>
    /// Each row supplies one of the two parts and expects the message to name the other.
    /// </summary>
    [Theory]
    [InlineData(true, false, "no save store given")]
    [InlineData(false, true, "no scenes given")]
    public void A_host_without_a_store_or_scenes_is_refused_naming_what_is_missing(bool withScenes, bool withStore, string message)
    {
        var builder = new HostBuilder();
        if (withScenes) builder.WithScenes(_fixture.Loader());
        if (withStore) builder.WithStore(new MemorySaveStore());
        // The With calls stay outside the lambda, so the exception has to come from Build itself.
        var e = Assert.Throws<InvalidOperationException>(() => builder.Build());
        Assert.Contains(message, e.Message);
    }
}
