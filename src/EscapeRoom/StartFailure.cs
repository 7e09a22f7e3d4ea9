namespace EscapeRoom;

/// <summary>A start that cannot go on (a folder that cannot be made); the message is the one the player reads.</summary>
internal sealed class StartFailure(string message) : Exception(message);
