namespace EscapeRoom.Game;

/// <summary>The scenes, by the names the fades load them under; also the fade triggers that lead there.</summary>
public static class SceneNames
{
    public const string Title = "Title";
    public const string GameScene = "GameScene";
    public const string Clear = "Clear";
}
