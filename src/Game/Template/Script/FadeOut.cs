using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>Sits on a fade object; its fade-out clips end by calling one of these, which loads the scene.</summary>
public sealed class FadeOut : Script
{
    [LoadsScene(SceneNames.Title)]
    public void ToTitle() => Scene.LoadScene(SceneNames.Title);

    [LoadsScene(SceneNames.Clear)]
    public void Clear() => Scene.LoadScene(SceneNames.Clear);

    [LoadsScene(SceneNames.GameScene)]
    public void GameScene() => Scene.LoadScene(SceneNames.GameScene);
}
