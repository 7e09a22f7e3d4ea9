using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>The game's scripts, the only ones scene files may name: their manifests, generated at compile time.</summary>
public static class GameScripts
{
    public static IReadOnlyList<ScriptManifest> All => Generated.ScriptManifests.All;
}
