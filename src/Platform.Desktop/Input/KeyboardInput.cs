using EscapeRoom.Platform.Input;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Input;

/// <summary>
/// Keys the game understands become named key presses for the scene's buttons ("Escape",
/// "Left", "Right", "Down", "0".."9"); which button a key presses is scene data.
/// Tab, Shift+Tab, Enter and Space move and press the keyboard focus (the engine's KeyboardFocus).
/// F11 and Alt+Enter belong to the window: they toggle fullscreen.
/// </summary>
public static class KeyboardInput
{
    /// <summary>
    /// Queues the key presses since the last frame in the order they were pressed; returns true
    /// when fullscreen was asked for. Read from raylib's queue of presses, which keeps a key
    /// pressed and released within one frame, where its per-frame key state shows nothing.
    /// </summary>
    public static bool Poll(InputPacer input)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool toggle = false;
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            bool enter = key is KeyboardKey.Enter or KeyboardKey.KpEnter;
            if (key == KeyboardKey.F11 || (alt && enter)) toggle = true;
            else if (Name(key, shift) is { } name) input.Key(name);
        }
        // Held Tab walks on; a repeat is not a press, so it is not in raylib's queue.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Tab)) input.Key(shift ? KeyboardFocus.Previous : KeyboardFocus.Next);
        return toggle;
    }

    /// <summary>The game's name of a pressed key, or null for a key the game ignores.</summary>
    public static string? Name(KeyboardKey key, bool shift) => key switch
    {
        KeyboardKey.Escape => "Escape",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        KeyboardKey.Down => "Down",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Digits[key - KeyboardKey.Zero],
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Digits[key - KeyboardKey.Kp0],
        KeyboardKey.Tab => shift ? KeyboardFocus.Previous : KeyboardFocus.Next,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyboardFocus.Enter,
        KeyboardKey.Space => KeyboardFocus.Space,
        _ => null,
    };

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
}
