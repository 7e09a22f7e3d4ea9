namespace EscapeRoom.Game;

/// <summary>The scenes of the game, by the names their files and the fade triggers carry.</summary>
public static class SceneNames
{
    public const string Title = "Title";
    public const string GameScene = "GameScene";
    public const string Clear = "Clear";
}
