namespace EscapeRoom.Game;

/// <summary>Names of the scenes scripts load.</summary>
public static class SceneNames
{
    public const string Title = "Title";
    public const string GameScene = "GameScene";
    public const string Clear = "Clear";
}
