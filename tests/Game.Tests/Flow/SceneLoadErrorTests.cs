using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Game.Tests.Flow;

/// <summary>A scene that cannot be loaded is shown as an error over the scene the game stays on, never a black screen.</summary>
public sealed class SceneLoadErrorTests
{
    [Theory]
    [InlineData("scene: GameScene\nobjects: [ { name: X, wobble: 1 } ]", "unknown field 'wobble'")]
    [InlineData("scene: GameScene\nobjects: [", "YAML syntax")]
    public void The_error_is_shown_over_the_current_scene_and_a_tap_goes_back_to_the_title(string broken, string reason)
    {
        using var fixture = GameFixture.WithScenes(("GameScene", broken)); // beside the fixture scene Jump
        var game = fixture.Start("Jump", rethrow: false);
        game.Wait(0.5);

        Assert.Equal("Jump", game.Scene.Name);
        Assert.StartsWith("Scene 'GameScene' could not be loaded:", game.Host.LoadError);
        Assert.Contains(reason, game.Host.LoadError);
        Assert.Contains(game.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("GameScene"));

        Assert.Null(game.TapAt(new System.Numerics.Vector2(270, 480)));
        game.Frames(1);
        Assert.Equal("Title", game.Scene.Name);
        Assert.Null(game.Host.LoadError);
    }
}
