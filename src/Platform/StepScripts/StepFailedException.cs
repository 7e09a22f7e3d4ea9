namespace EscapeRoom.Platform.StepScripts;

/// <summary>A step that cannot be played in the state the game is in (a path not in the scene, no ad to close, …).</summary>
public sealed class StepFailedException(string message) : Exception(message);
