using System.Reflection;

namespace EscapeRoom.Game;

/// <summary>The game assembly, whose scripts are the only ones scene files may name.</summary>
public static class GameScripts
{
    public static Assembly Assembly => typeof(GameScripts).Assembly;
}
