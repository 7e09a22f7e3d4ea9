/*
 * Tests the opacity of the fade prefabs over time and the scene changes that their animator
 * triggers cause. Each test builds its scenes from the YAML here, advances the game's clock with
 * Wait and samples the alpha of an object under Canvas. Samples are taken a little before and
 * after the moments of interest.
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
    /// A minimal scene for a fade-out to load. The quoted string inside the braces puts literal
    /// braces into the YAML, which the interpolated string would otherwise take as a placeholder.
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

        // About halfway through the fade-in; the range leaves room for frame steps. The second
        // wait brings the total to 0.55 s, when the fade must be fully clear and no longer catch
        // taps.
        game.Wait(0.25);
        Assert.InRange(fade.Alpha, 0.4f, 0.6f);
        game.Wait(0.3);
        Assert.Equal(0f, fade.Alpha);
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
        // Lets the fade-in finish, so that the alpha measured later belongs to the triggered
        // fade-out.
        game.Wait(0.6);
        var fade = game.Object("Canvas/Fade");

        fade.Animator!.SetTrigger(trigger);
        // Brackets the load: with a length of 0.6 the room is still there at 0.5 s, and the new
        // scene must be there at 0.65 s.
        game.Wait(length - 0.1);
        Assert.Equal("Room", game.Scene.Name);
        Assert.True(fade.Alpha > 0.8f, $"alpha {fade.Alpha} just before the load");

        game.Wait(0.15);
        Assert.Equal(scene, game.Scene.Name);
    }

    [Theory]
    [InlineData(0.5, 0.5f)]
    [InlineData(1.0, 1f)]
    [InlineData(2.5, 1f)]   // a change made here is never seen
    [InlineData(4.0, 1f)]
    [InlineData(4.5, 0.5f)]
    [InlineData(5.2, 0f)]
    public void The_long_fade_is_black_through_its_middle(double at, float alpha)
    {
        using var fixture = GameFixture.WithScenes(("Room", Room));
        var game = fixture.Start("Room");
        var fade = game.Object("Canvas/LongFade");
        Assert.Equal(0f, fade.Alpha);

        // The rows sample separate runs: half black at 0.5 s, black from 1.0 to 4.0 s, half again
        // at 4.5 s and clear at 5.2 s.
        fade.Animator!.SetTrigger("FadeInFadeOutLong");
        game.Wait(at);

        Assert.Equal(alpha, fade.Alpha, 2);
        // Unlike the fade-outs above, this trigger leaves the scene in place.
        Assert.Equal("Room", game.Scene.Name);
    }
}
