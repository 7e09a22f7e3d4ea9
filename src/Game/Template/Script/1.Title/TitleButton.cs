namespace EscapeRoom.Game;

/// <summary>Sits on the title object and does nothing; kept so the title scene reads as designed.</summary>
public sealed class TitleButton : GameScript;
