/*
 * Tests how AspectKeeper fits a camera's viewport to the window, using a small scene written here
 * whose camera and script start with other values. Each test sizes the window, lets a frame run
 * and reads camera.Rect, whose position and size are fractions of the window.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Flow;

public sealed class AspectKeeperTests
{
    // The camera starts zoomed wrong and the scene sets aspectVec: both must be overridden.
    private const string Scene = """
        scene: Keeper
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 2, rect: [0.2, 0.2, 0.5, 0.5] }
            scripts:
              - AspectKeeper: { targetCamera: Main Camera, aspectVec: [4, 3] }
        """;

    /// <summary>
    /// Example for 300 by 400: at full height a 9:16 picture is 225 wide, 225 / 300 = 0.75, and the
    /// remaining 0.25 is split into 0.125 on each side. For 90 by 200 the picture is 160 high, 160
    /// / 200 = 0.8, with 0.1 above and below.
    /// </summary>
    [Theory]
    [InlineData(90, 160, 0f, 0f, 1f, 1f)]                            // exactly 9:16
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f)]
    [InlineData(90, 200, 0f, 0.1f, 1f, 0.8f)]                        // taller: strips top and bottom
    [InlineData(300, 400, 0.125f, 0f, 0.75f, 1f)]                    // wider: strips left and right
    [InlineData(160, 90, 0.341796875f, 0f, 0.31640625f, 1f)]         // landscape
    [InlineData(1, 1, 0.21875f, 0f, 0.5625f, 1f)]                    // a window shrunk to nothing
    public void The_viewport_is_the_largest_centred_9_by_16_rectangle(int width, int height, float x, float y, float w, float h)
    {
        using var fixture = GameFixture.WithScenes(("Keeper", Scene));
        var game = fixture.Start("Keeper");
        game.Resize(width, height);

        game.Frames(1);

        var camera = game.Object("Main Camera").Camera!;
        var keeper = game.Object("Main Camera").GetScript<AspectKeeper>()!;
        // The scene asked for size 2 and aspectVec 4 by 3; these two lines check that neither
        // value survives.
        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(new System.Numerics.Vector2(90, 160), keeper.aspectVec);
        var r = camera.Rect;
        // The last argument is the number of decimal places compared.
        Assert.Equal(x, r.X, 6);
        Assert.Equal(y, r.Y, 6);
        Assert.Equal(w, r.Width, 6);
        Assert.Equal(h, r.Height, 6);
    }

    [Fact]
    public void A_resize_takes_effect_on_the_next_frame()
    {
        using var fixture = GameFixture.WithScenes(("Keeper", Scene));
        var game = fixture.Start("Keeper");
        game.Frames(1);
        // The starting window gives full width, so the 0.75 below can only come from the resize.
        Assert.Equal(1f, game.Object("Main Camera").Camera!.Rect.Width, 6);

        game.Resize(300, 400);
        game.Frames(1);

        Assert.Equal(0.75f, game.Object("Main Camera").Camera!.Rect.Width, 6);
    }
}
