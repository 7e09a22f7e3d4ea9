using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Desktop.Fonts;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Renders a label's text into its box in a system sans-serif face: wrapped at words to the
/// box width, lines aligned as the label says, the block centred vertically.
/// </summary>
public static class LabelRasterizer
{
    private static readonly Lazy<SKTypeface?> Found = new(SystemFont.Find);

    private static SKTypeface Sans => Found.Value ?? SKTypeface.Default;

    /// <summary>
    /// False on a machine without any usable font: the face Skia falls back to then has no
    /// glyphs, and every label would come out blank.
    /// </summary>
    public static bool HasFont => Found.Value != null;

    /// <summary>Draws into the given premultiplied RGBA bitmap (cleared first).</summary>
    public static void Render(SKBitmap target, string text, Rgba color, float fontPixels, TextAlign align)
    {
        using var canvas = new SKCanvas(target);
        canvas.Clear(SKColors.Transparent);
        if (text.Length == 0 || fontPixels < 1) return;
        using var font = Font(fontPixels);
        using var paint = new SKPaint { IsAntialias = true, Color = ToSk(color) };
        var lines = Wrap(text, font, target.Width);
        float lineHeight = font.Spacing;
        var metrics = font.Metrics;
        float blockHeight = lineHeight * lines.Count;
        float baseline = (target.Height - blockHeight) / 2 - metrics.Ascent;
        var skAlign = align switch { TextAlign.Left => SKTextAlign.Left, TextAlign.Right => SKTextAlign.Right, _ => SKTextAlign.Center };
        float x = align switch { TextAlign.Left => 0, TextAlign.Right => target.Width, _ => target.Width / 2f };
        foreach (var line in lines)
        {
            canvas.DrawText(line, x, baseline, skAlign, font, paint);
            baseline += lineHeight;
        }
        canvas.Flush();
    }

    /// <summary>The face and size labels are drawn in; the caller disposes it.</summary>
    public static SKFont Font(float fontPixels) => new(Sans, fontPixels) { Subpixel = true, Edging = SKFontEdging.Antialias };

    /// <summary>Splits at line breaks, then at spaces wherever a line would be wider than the box.</summary>
    public static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && font.MeasureText(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    private static SKColor ToSk(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
