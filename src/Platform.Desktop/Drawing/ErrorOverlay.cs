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

    private string? _message;
    private int _width;
    private readonly List<string> _lines = new();

    public void Draw(string message, int width, int height)
    {
        int fontSize = Math.Clamp(width / 28, 10, 28);
        int margin = fontSize;
        if (!ReferenceEquals(message, _message) || width != _width)
        {
            // Wrapped once per message and width, not per frame.
            _message = message;
            _width = width;
            _lines.Clear();
            foreach (var paragraph in (message + "\n\n" + Hint).Split('\n')) Wrap(paragraph, fontSize, width - 2 * margin);
        }
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 215));
        int lineHeight = fontSize + fontSize / 2;
        float y = Math.Max(margin, (height - lineHeight * _lines.Count) / 2f);
        var font = Raylib.GetFontDefault();
        foreach (var line in _lines)
        {
            Raylib.DrawTextEx(font, line, new Vector2(margin, y), fontSize, Spacing(fontSize), Color.RayWhite);
            y += lineHeight;
        }
    }

    private static float Spacing(int fontSize) => fontSize / 10f;

    private static float Measure(string text, int fontSize) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, Spacing(fontSize)).X;

    private void Wrap(string paragraph, int fontSize, int width)
    {
        var line = "";
        foreach (var whole in paragraph.Split(' '))
        {
            var word = whole;
            // A word wider than the screen (a file path) is cut where it reaches the edge.
            while (Measure(word, fontSize) > width && word.Length > 1)
            {
                if (line.Length > 0) { _lines.Add(line); line = ""; }
                int fit = word.Length - 1;
                while (fit > 1 && Measure(word[..fit], fontSize) > width) fit--;
                _lines.Add(word[..fit]);
                word = word[fit..];
            }
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(candidate, fontSize) > width)
            {
                _lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        _lines.Add(line);
    }
}
