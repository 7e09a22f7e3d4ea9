namespace EscapeRoom.Platform.Scripting;

/// <summary>
/// Says that the method may load the named scene, so --check can follow the game from its first
/// scene to every scene it can reach and report a reference to a scene that is missing. The
/// script manifest carries the names (ScriptManifest.LoadsScenes).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class LoadsSceneAttribute(string scene) : Attribute
{
    public string Scene { get; } = scene;
}
