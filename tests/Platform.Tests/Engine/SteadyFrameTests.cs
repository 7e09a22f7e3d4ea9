/*
 * Guards the rule that a frame in which nothing new happens allocates no managed memory, with and
 * without the keyboard focus ring. Both tests warm up for 120 frames, then compare the thread's
 * allocation count before and after 600 more.
 */
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Engine;

public sealed class SteadyFrameTests : IDisposable
{
    /// <summary>
    /// Uses Spinner, not Recorder, whose journal grows with every Update and would itself allocate.
    /// </summary>
    private const string Scene = """
        scene: T
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Mover
            sprite: { art: box.svg, size: [1, 1] }
            scripts: [ { Spinner: {} } ]
          - name: Pulse
            sprite: { art: box.svg, size: [1, 1] }
            animator:
              entry: Loop
              clips:
                Loop: { length: 1, loop: true, tracks: { alpha: [[0, 0], [0.5, 1], [1, 0]] } }
          - name: Knob
            position: [2, 0]
            sprite: { art: box.svg, size: [1, 1] }
            button: { onTap: [ { target: Mover, call: Spinner.Tick } ] }
        """;

    private readonly Fixture _fixture = new(("T", Scene));

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var game = _fixture.Start("T");
        var spinner = game.Object("Mover").GetScript<Spinner>()!;
        spinner.Tick();
        game.Frames(120); // warm up: JIT, first look-ups
        // Counts the current thread only, so tests on other threads don't disturb it, but the
        // frames must run on this thread to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty pass: 120 + 600 frames must have reached the script, and ticks
        // must have gone on beyond the one called above.
        Assert.True(spinner.Frames >= 720 && spinner.Ticks >= 60, $"frames {spinner.Frames}, ticks {spinner.Ticks}");
    }

    [Fact]
    public void A_steady_frame_with_the_keyboard_focus_shown_allocates_nothing()
    {
        var game = _fixture.Start("T");
        game.Key("Tab");
        // Knob is the only button, so the first Tab must land on it.
        Assert.Equal("Knob", game.Host.Focus.Current?.Path);
        game.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Checked after measuring, to show that the ring was not lost along the way.
        Assert.True(game.Host.Focus.ShowsRing(game.Scene, game.Host.Geometry));
    }
}
