/*
 * Plays the clips of a small scene in game time and checks track values, events, triggers and
 * looping. Each test starts the scene, lets time pass with Wait and reads the object's state or
 * the static Recorder.Journal, where scripts note their calls. The journal is shared, so it is
 * cleared before each test and again wherever earlier entries would blur a count.
 */
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Engine;

[Collection("journal")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Fader carries two Recorders with different tags, so an event that reached only one script
    /// would show. Out has an event exactly at its end, and Sleeper starts inactive.
    /// </summary>
    private const string Scene = """
        scene: T
        objects:
          - name: Fader
            sprite: { art: box.svg, size: [1, 1] }
            animator:
              entry: In
              clips:
                In:   { length: 0.5, tracks: { alpha: [[0, 1], [0.5, 0]] } }
                Out:  { length: 1.0, tracks: { alpha: [[0, 0], [1.0, 1]], x: [[0, 0], [1, 2]] }, events: [[0.5, Later], [1.0, Hidden]] }
                Pulse: { length: 1.0, loop: true, tracks: { scale: [[0, 1], [0.5, 2], [1.0, 1]] }, events: [[0.5, Later]] }
            scripts:
              - Recorder: { Tag: first }
              - Recorder: { Tag: second }
          - name: Sleeper
            active: false
            animator:
              entry: In
              clips:
                In: { length: 0.2, tracks: { scale: [[0, 2], [0.2, 1]] } }
        """;

    private readonly Fixture _fixture = new(("T", Scene));

    public AnimatorTests() => Recorder.Journal.Clear();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_entry_clip_plays_on_first_activation_and_its_values_hold_at_the_end()
    {
        var game = _fixture.Start("T");
        var fader = game.Object("Fader");
        Assert.Equal("In", fader.Animator!.Playing);
        Assert.Equal(1f, fader.Alpha);
        // Halfway through the 0.5 s clip alpha has gone from 1 to about 0.5; the range leaves room
        // for frame steps. The next wait brings the total to 0.75 s, past the end, where the last
        // value must stay.
        game.Wait(0.25);
        Assert.InRange(fader.Alpha, 0.45f, 0.55f);
        game.Wait(0.5);
        Assert.Null(fader.Animator.Playing);
        Assert.Equal(0f, fader.Alpha);

        var sleeper = game.Object("Sleeper");
        Assert.Null(sleeper.Animator!.Playing);
        // No frame runs between activation and the checks, so the clip must start and apply its
        // first key, scale 2, within SetActive.
        sleeper.SetActive(true);
        Assert.Equal("In", sleeper.Animator.Playing);
        Assert.Equal(2f, sleeper.Scale);
    }

    [Fact]
    public void Events_call_their_method_on_every_script_of_the_object_at_their_time()
    {
        var game = _fixture.Start("T");
        // One second lets the 0.5 s entry clip finish, so that only Out is playing when the events
        // are checked.
        game.Wait(1);
        Recorder.Journal.Clear();
        game.Object("Fader").Animator!.SetTrigger("Out");
        game.Wait(0.45);
        Assert.DoesNotContain("first:Later", Recorder.Journal);
        game.Wait(0.1);
        Assert.Contains("first:Later", Recorder.Journal);
        Assert.Contains("second:Later", Recorder.Journal);
        // Now 1.05 s into a 1.0 s clip: the event at the very end must have fired once, and x
        // holds its last key, 2.
        game.Wait(0.5);
        Assert.Equal(1, Recorder.Journal.Count(e => e == "first:Hidden"));
        Assert.Equal(2f, game.Object("Fader").LocalPosition.X, 3);
    }

    [Fact]
    public void A_trigger_for_the_playing_clip_is_ignored_and_an_unknown_one_only_warns()
    {
        var game = _fixture.Start("T");
        var animator = game.Object("Fader").Animator!;
        animator.SetTrigger("Out");
        game.Wait(0.5);
        animator.SetTrigger("Out");
        // That makes 1.05 s since the first trigger, so the 1.0 s clip is over. Had the second
        // trigger restarted it, it would be only 0.55 s in and still playing.
        game.Wait(0.55);
        Assert.Null(animator.Playing); // not restarted: it ended on its own time
        animator.SetTrigger("Nope");
        Assert.Contains(game.LogSink.Entries, e => e.Level == LogLevel.Warn && e.Message.Contains("'Nope'"));
    }

    [Fact]
    public void A_looping_clip_starts_over_with_its_events_until_another_clip_is_triggered()
    {
        var game = _fixture.Start("T");
        game.Wait(1);
        Recorder.Journal.Clear();
        var fader = game.Object("Fader");
        fader.Animator!.SetTrigger("Pulse");
        // Later falls due at 0.5, 1.5 and 2.5 s, hence three entries. The third round is then at
        // 0.75 s, halfway from scale 2 back to 1, hence about 1.5.
        game.Wait(2.75);
        Assert.Equal("Pulse", fader.Animator.Playing);
        Assert.Equal(3, Recorder.Journal.Count(e => e == "first:Later"));
        Assert.InRange(fader.Scale, 1.45f, 1.55f);

        fader.Animator.SetTrigger("Out");
        game.Wait(1.1);
        Assert.Null(fader.Animator.Playing);
    }
}
