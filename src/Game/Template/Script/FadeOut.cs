using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>Sits on a fade object; its fade-out clips end by calling one of these, which loads the scene.</summary>
public sealed class FadeOut : Script
{
    public void ToTitle() => Scene.LoadScene(SceneNames.Title);

    public void Clear() => Scene.LoadScene(SceneNames.Clear);

    public void GameScene() => Scene.LoadScene(SceneNames.GameScene);
}
