namespace EscapeRoom.Game;

/// <summary>The app-open placement's manager; the game never shows an app-open ad, so it does nothing.</summary>
public sealed class AppOpenAdManager : GameScript;
