/*
 * Plays the fade animations of two prefabs in a small scene and reads their alpha at chosen times.
 * Each test builds its own fixture from YAML text, starts Room and steps the game clock with Wait
 * or Frames. The fade-in runs by itself at scene start, while the other clips are begun by setting
 * an animator trigger. A fade-out ends in a scene load, so its test also supplies a bare target
 * scene; the long fade must end in the same room.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Flow;

/// <summary>The fade prefabs as scenes use them: fade-in at start, fade-outs that load their scene, the long blackout.</summary>
public sealed class FadeTests
{
    private const string Room = """
        scene: Room
        objects:
          - name: Main Camera
            camera: { size: 5 }
          - name: Canvas
            canvas: true
            children:
              - prefab: long_fade
              - prefab: fade
        """;

    /// <summary>
    /// The braces of the camera line come from a string inside an interpolation hole, because bare
    /// braces in this kind of literal would open a hole themselves.
    /// </summary>
    private static string Target(string name) => $"""
        scene: {name}
        objects:
          - name: Main Camera
            camera: {"{ size: 5 }"}
        """;

    [Fact]
    public void A_scene_starts_black_and_fades_in()
    {
        using var fixture = GameFixture.WithScenes(("Room", Room));
        var game = fixture.Start("Room");
        var fade = game.Object("Canvas/Fade");
        Assert.Equal(1f, fade.Alpha);

        // Half black at 0.25 s and clear by 0.55 s; the range leaves room for the exact frame on
        // which the alpha is read.
        game.Wait(0.25);
        Assert.InRange(fade.Alpha, 0.4f, 0.6f);
        game.Wait(0.3);
        Assert.Equal(0f, fade.Alpha);
        // A clear fade that still took taps could swallow those meant for the room.
        Assert.False(fade.TapTarget);
    }

    [Theory]
    [InlineData("GameScene", "GameScene", 0.6)]
    [InlineData("Title", "Title", 0.6)]
    [InlineData("Clear", "Clear", 1.0)]
    public void Each_fade_out_goes_black_then_loads_its_scene(string trigger, string scene, double length)
    {
        using var fixture = GameFixture.WithScenes(("Room", Room), (scene, Target(scene)));
        var game = fixture.Start("Room");
        // Lets the fade-in finish, so the black measured below can only come from the fade-out.
        game.Wait(0.6);
        var fade = game.Object("Canvas/Fade");

        fade.Animator!.SetTrigger(trigger);
        // The two waits bracket the load: with a length of 0.6 the scene is still Room at 0.5 s
        // and has changed by 0.65 s.
        game.Wait(length - 0.1);
        Assert.Equal("Room", game.Scene.Name);
        Assert.True(fade.Alpha > 0.8f, $"alpha {fade.Alpha} just before the load");

        game.Wait(0.15);
        Assert.Equal(scene, game.Scene.Name);
    }

    [Theory]
    [InlineData(1.0, 0f)]    // the room stays in view while the cue plays
    [InlineData(2.0, 0f)]
    [InlineData(2.35, 1f)]
    [InlineData(2.5, 1f)]    // a change made here is never seen
    [InlineData(2.65, 1f)]
    [InlineData(2.8, 0.5f)]
    [InlineData(3.0, 0f)]
    public void The_long_fade_is_black_only_for_a_moment_around_its_change(double at, float alpha)
    {
        using var fixture = GameFixture.WithScenes(("Room", Room));
        var game = fixture.Start("Room");
        var fade = game.Object("Canvas/LongFade");
        // Unlike Fade, which starts black, the long fade must start clear, or it would hide the
        // room from the beginning.
        Assert.Equal(0f, fade.Alpha);

        fade.Animator!.SetTrigger("FadeInFadeOutLong");
        game.Wait(at);

        Assert.Equal(alpha, fade.Alpha, 2);
        Assert.Equal("Room", game.Scene.Name);
    }

    [Fact]
    public void The_long_fade_shows_its_cue_before_the_dark_and_is_dark_under_a_second()
    {
        using var fixture = GameFixture.WithScenes(("Room", Room));
        var game = fixture.Start("Room");
        var fade = game.Object("Canvas/LongFade");
        var cue = game.Object("Canvas/LongFade/Cue");
        Assert.Equal(0f, cue.Alpha);

        fade.Animator!.SetTrigger("FadeInFadeOutLong");
        int dark = 0;
        // -1 stands for not seen yet. A cue that never shows then fails the range check on
        // cueFrom, and a dark that never comes makes the difference below negative.
        double firstDark = -1, cueFrom = -1;
        // 240 frames at 60 a second are 4 s, which runs past the 3 s at which the fade is clear
        // again.
        for (int frame = 1; frame <= 240; frame++)
        {
            game.Frames(1);
            double t = frame / 60.0;
            if (fade.Alpha >= 0.5f) { dark++; if (firstDark < 0) firstDark = t; }
            if (cue.Alpha >= 0.3f && cueFrom < 0) cueFrom = t;
        }

        // Frames are counted, not the span from first to last, so 0.3 to 0.7 s means 18 to 42 dark
        // frames.
        Assert.InRange(dark / 60.0, 0.3, 0.7);
        Assert.InRange(cueFrom, 0, 0.5);
        Assert.True(firstDark - cueFrom > 1.5, $"the cue shows at {cueFrom:0.00} s, the dark starts at {firstDark:0.00} s");
        Assert.Equal(0f, cue.Alpha);
        Assert.Equal(0f, fade.Alpha);
    }

    // A finished clip holds its last values: a cue left swollen and turned (if unseen) made every
    // room after a reveal differ from the same room after a restart.
    [Fact]
    public void After_a_reveal_the_cue_rests_as_the_scene_started_it()
    {
        using var fixture = GameFixture.WithScenes(("Room", Room));
        var game = fixture.Start("Room");
        var cue = game.Object("Canvas/LongFade/Cue");
        var atStart = (cue.Alpha, cue.Scale, cue.Rotation);

        game.Object("Canvas/LongFade").Animator!.SetTrigger("FadeInFadeOutLong");
        game.Wait(1.5);
        // Shows that the clip does move the cue. Without this check the last comparison would also
        // pass for a cue that never changed.
        Assert.NotEqual(atStart, (cue.Alpha, cue.Scale, cue.Rotation));
        game.Wait(2);

        // Read 3.5 s after the trigger, with the clip over. The tuples are compared exactly, so
        // even a small leftover in scale or rotation fails.
        Assert.Equal(atStart, (cue.Alpha, cue.Scale, cue.Rotation));
    }
}
