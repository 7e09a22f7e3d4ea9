using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Text broken into lines that fit a width in raylib's built-in font, worked out again only when
/// the text, the width or the size changes, so a message drawn every frame costs no allocation.
/// </summary>
internal sealed class TextLines
{
    private string? _text;
    private int _width, _fontSize;
    private readonly List<string> _lines = new();

    /// <summary>The lines of text (paragraphs split at '\n') at fontSize within width pixels.</summary>
    public IReadOnlyList<string> For(string text, int fontSize, int width)
    {
        if (ReferenceEquals(text, _text) && width == _width && fontSize == _fontSize) return _lines;
        _text = text;
        _width = width;
        _fontSize = fontSize;
        _lines.Clear();
        foreach (var paragraph in text.Split('\n')) Wrap(paragraph, fontSize, width);
        return _lines;
    }

    public static float Spacing(int fontSize) => fontSize / 10f;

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
