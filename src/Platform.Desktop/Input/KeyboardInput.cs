using EscapeRoom.Platform.Hosting;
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
    private static readonly (KeyboardKey Key, string Name)[] GameKeys =
    {
        (KeyboardKey.Escape, "Escape"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Down, "Down"),
        (KeyboardKey.Zero, "0"), (KeyboardKey.One, "1"), (KeyboardKey.Two, "2"), (KeyboardKey.Three, "3"), (KeyboardKey.Four, "4"),
        (KeyboardKey.Five, "5"), (KeyboardKey.Six, "6"), (KeyboardKey.Seven, "7"), (KeyboardKey.Eight, "8"), (KeyboardKey.Nine, "9"),
        (KeyboardKey.Kp0, "0"), (KeyboardKey.Kp1, "1"), (KeyboardKey.Kp2, "2"), (KeyboardKey.Kp3, "3"), (KeyboardKey.Kp4, "4"),
        (KeyboardKey.Kp5, "5"), (KeyboardKey.Kp6, "6"), (KeyboardKey.Kp7, "7"), (KeyboardKey.Kp8, "8"), (KeyboardKey.Kp9, "9"),
    };

    /// <summary>Queues the game's key presses of this frame; returns true when fullscreen was asked for.</summary>
    public static bool Poll(GameHost host)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool toggle = Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
        foreach (var (key, name) in GameKeys)
            if (Raylib.IsKeyPressed(key)) host.QueueKey(name);
        if (Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            host.QueueKey(shift ? KeyboardFocus.Previous : KeyboardFocus.Next);
        }
        if (!alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) host.QueueKey(KeyboardFocus.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) host.QueueKey(KeyboardFocus.Space);
        return toggle;
    }
}
