namespace EscapeRoom.Platform.Input;

/// <summary>The key presses the game knows, by the names scenes and headless scripts use.</summary>
public static class KeyNames
{
    /// <summary>Keys a scene's button may answer to.</summary>
    public static readonly string[] ButtonKeys = { "Escape", "Left", "Right", "Down", "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>The keys that move and press the keyboard focus (<see cref="KeyboardFocus"/>).</summary>
    public static readonly string[] FocusKeys = { KeyboardFocus.Next, KeyboardFocus.Previous, KeyboardFocus.Enter, KeyboardFocus.Space };

    /// <summary>Keys a headless script may press: the button keys, the focus keys and F11, which the window keeps for fullscreen.</summary>
    public static readonly string[] ScriptKeys = [.. ButtonKeys, "F11", .. FocusKeys];

    public static bool IsButtonKey(string name) => Array.IndexOf(ButtonKeys, name) >= 0;

    public static bool IsScriptKey(string name) => Array.IndexOf(ScriptKeys, name) >= 0;
}
