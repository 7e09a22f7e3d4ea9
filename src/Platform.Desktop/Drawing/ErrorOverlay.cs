using System.Numerics;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Shows why a scene could not be loaded over the scene the game stayed on, in raylib's built-in
/// font so it reads even where no system font or art is at hand.
/// </summary>
internal sealed class ErrorOverlay
{
    /// <summary>The line under the error, saying what a tap or key does (the host goes back to the first scene).</summary>
    public const string Hint = "Click or press a key to go back to the title.";

    private readonly TextLines _lines = new();
    private string? _message;
    private string _shown = "";

    public void Draw(string message, int width, int height)
    {
        int fontSize = Math.Clamp(width / 28, 10, 28);
        int margin = fontSize;
        // The hint joined on once per message, not per frame.
        if (!ReferenceEquals(message, _message)) (_message, _shown) = (message, message + "\n\n" + Hint);
        var lines = _lines.For(_shown, fontSize, width - 2 * margin);
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 215));
        int lineHeight = fontSize + fontSize / 2;
        float y = Math.Max(margin, (height - lineHeight * lines.Count) / 2f);
        var font = Raylib.GetFontDefault();
        for (int i = 0; i < lines.Count; i++)
        {
            Raylib.DrawTextEx(font, lines[i], new Vector2(margin, y), fontSize, TextLines.Spacing(fontSize), Color.RayWhite);
            y += lineHeight;
        }
    }
}
