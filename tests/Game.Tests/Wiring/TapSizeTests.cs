using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game.Tests.Wiring;

/// <summary>
/// Every tappable thing takes a tap at least 32 pixels square at the default window, 388 x 691
/// on a 1366 x 768 screen (a larger tap area where the art must stay small: button.area).
/// </summary>
public sealed class TapSizeTests
{
    private const float Least = 32f;
    private const float FrameWidth = 388f, FrameHeight = 691f;

    [Theory]
    [InlineData("GameScene")]
    [InlineData("Title")]
    [InlineData("Clear")]
    public void Every_tappable_thing_is_at_least_32_pixels_at_the_default_window(string scene)
    {
        using var fixture = new GameFixture();
        var game = fixture.Start(scene);
        var small = new List<string>();
        int measured = 0;
        foreach (var obj in game.Scene.Roots.SelectMany(Tree))
        {
            if (obj.Button == null || !obj.TapTarget || obj.Button.OnTap.Count == 0) continue;
            if (ScreenGeometry.Bounds(obj) is not { } bounds) continue;
            // Pixels per unit in the 9:16 frame: the canvas is 900 units wide, a view 10 world units high.
            float unit = obj.IsCanvas ? FrameWidth / 900f : FrameHeight / (2 * CameraSize(game.Scene));
            float w = bounds.Width * unit, h = bounds.Height * unit;
            measured++;
            if (w < Least - 0.01f || h < Least - 0.01f) small.Add($"{obj.Path}: {w:0.#} x {h:0.#} px");
        }
        Assert.True(measured > 0);
        Assert.True(small.Count == 0, $"{small.Count} smaller than {Least} px:\n{string.Join("\n", small)}");
    }

    private static float CameraSize(Scene scene) => scene.Roots.SelectMany(Tree).First(o => o.Camera != null).Camera!.OrthographicSize;

    private static IEnumerable<GameObject> Tree(GameObject obj) => obj.Children.SelectMany(Tree).Prepend(obj);
}
