namespace EscapeRoom.Game;

/// <summary>Asks for tracking permission on phones that require it; the desktop has no such prompt.</summary>
public sealed class TrackingPermissionManager : GameScript;
