/*
 * Follows the player's way between scenes by tapping their buttons, with the room replaced by the
 * small scene below. A tap starts a fade and the new scene loads when it ends, so the tests wait,
 * check the scene name, and look at sounds, opened links and the log on the way.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Game.Tests.Flow;

/// <summary>Title → room → clear screen → title, through taps on the real scenes (the room is a small stand-in with a way out).</summary>
public sealed class SceneFlowTests
{
    /// <summary>
    /// The doorway's button calls the Gole script on the same object, and that script's FadeOut
    /// points to the fade prefab under Canvas. Renaming the doorway or moving the fade means
    /// changing these paths too.
    /// </summary>
    private const string Room = """
        scene: GameScene
        clear: "#14110f"
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
            scripts:
              - AspectKeeper: { targetCamera: Main Camera }
          - name: Stage
            children:
              - name: Doorway
                sprite: { art: black.svg, size: [2, 3] }
                button:
                  onTap:
                    - { target: Stage/Doorway, call: Gole.Clear }
                scripts:
                  - Gole: { FadeOut: Canvas/Fade }
          - name: Canvas
            canvas: true
            children:
              - prefab: fade
        """;

    /// <summary>
    /// Registered as GameScene, the name that the title's start button loads.
    /// </summary>
    private static GameFixture Fixture() => GameFixture.WithScenes(("GameScene", Room));

    [Fact]
    public void Start_fades_into_the_room_the_way_out_leads_to_the_clear_screen_and_its_title_button_back()
    {
        using var fixture = Fixture();
        var game = fixture.Start("Title");
        game.Wait(0.6);

        Assert.Equal("Canvas/Start", game.Tap("Canvas/Start")?.Path);
        // The tap itself must not change the scene; the load waits for the fade.
        Assert.Equal("Title", game.Scene.Name);
        game.Wait(0.7);
        Assert.Equal("GameScene", game.Scene.Name);

        game.Wait(0.6);
        // Forgets the sounds so far. The list is not cleared again, so the later check for a
        // single Pi covers everything from the doorway to the title button.
        game.Audio.Clear();
        game.Tap("Stage/Doorway");
        // This fade-out takes a second: the room is still there after 0.9 s and gone after 1.1 s.
        game.Wait(0.9);
        Assert.Equal("GameScene", game.Scene.Name);
        Assert.Empty(game.Audio.History);   // the way out makes no sound of its own
        game.Wait(0.2);
        Assert.Equal("Clear", game.Scene.Name);

        game.Wait(0.6);
        game.Tap("Canvas/ToTitle");
        Assert.Equal(new[] { ("Pi", "SEManager") }, game.Audio.History.Select(p => (p.Clip, p.Player)));
        game.Wait(0.7);
        Assert.Equal("Title", game.Scene.Name);
        // A warning or error anywhere on the round trip fails the test.
        Assert.DoesNotContain(game.LogSink.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_other_game_button_beeps_and_opens_the_link_and_the_clear_screen_stays()
    {
        using var fixture = Fixture();
        var game = fixture.Start("Clear");
        game.Wait(0.6);

        game.Tap("Canvas/OtherGame");
        // Longer than the 0.7 s in which the title button changes scene, so a load started by this
        // tap would have shown.
        game.Wait(1.0);

        // Compared with the settings rather than a fixed address, and as a whole list, so opening
        // the link twice would fail.
        Assert.Equal(new[] { game.Host.Services.Settings.OtherGameUrl }, game.Links.Opened);
        Assert.StartsWith("https://", game.Links.Opened[0]);
        Assert.Equal(new[] { "Pi" }, game.Audio.History.Select(p => p.Clip));
        Assert.Equal("Clear", game.Scene.Name);
    }

    [Theory]
    [InlineData("Title")]
    [InlineData("Clear")]
    public void The_scenes_fit_the_9_by_16_frame_on_a_wide_window(string scene)
    {
        using var fixture = Fixture();
        var game = fixture.Start(scene);
        game.Resize(1280, 720);

        game.Frames(1);

        var camera = game.Scene.MainCameraObject!.Camera!;
        // At 720 high the picture is 405 wide: 405 / 1280 = 0.31640625, and half of the rest is
        // 0.341796875. Both are exact in binary (81/256 and 175/512), so no tolerance is needed.
        Assert.Equal((0.341796875f, 0.31640625f), (camera.Rect.X, camera.Rect.Width));
    }
}
