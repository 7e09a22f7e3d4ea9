using System.Numerics;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using Raylib_cs;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Labels in raylib's built-in pixel font, for a machine with no font installed: plainer than
/// the rasterised labels, but readable. Wrapped at words to the box, aligned like the label,
/// the block centred in the box.
/// </summary>
internal sealed class BuiltInText
{
    private sealed class Wrapped
    {
        public int Version = -1;
        public float FontPixels;
        public float Width;
        public readonly List<string> Lines = new();
    }

    private readonly Dictionary<TextLabel, Wrapped> _wrapped = new();

    public void Draw(TextLabel label, Vector2 centre, float width, float unit, float alpha)
    {
        if (label.Text.Length == 0 || alpha <= 0) return;
        float size = MathF.Max(10, label.FontSize * unit);
        float spacing = size / 10f;
        var font = Raylib.GetFontDefault();
        if (!_wrapped.TryGetValue(label, out var w)) _wrapped[label] = w = new Wrapped();
        if (w.Version != label.Version || w.FontPixels != size || w.Width != width)
        {
            // Once per change of text or scale, not per frame.
            w.Version = label.Version;
            w.FontPixels = size;
            w.Width = width;
            Wrap(font, label.Text, size, spacing, width, w.Lines);
        }
        float lineHeight = size * 1.2f;
        float y = centre.Y - lineHeight * w.Lines.Count / 2f;
        var c = label.Color;
        var colour = new Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));
        // The font's texture is not premultiplied: plain alpha blending for the text.
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var line in w.Lines)
        {
            float lineWidth = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = label.Align switch
            {
                TextAlign.Left => centre.X - width / 2,
                TextAlign.Right => centre.X + width / 2 - lineWidth,
                _ => centre.X - lineWidth / 2,
            };
            Raylib.DrawTextEx(font, line, new Vector2(x, y + (lineHeight - size) / 2), size, spacing, colour);
            y += lineHeight;
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>
    /// Draws text in the built-in font into a premultiplied RGBA bitmap (cleared first), laid out
    /// as <see cref="Draw"/> lays out a label: for pictures with words in them (the house ads)
    /// on a machine without fonts. Needs the window open (the font comes with it).
    /// </summary>
    public static unsafe void Render(SKBitmap target, string text, Rgba color, float fontPixels, TextAlign align)
    {
        using var canvas = new SKCanvas(target);
        canvas.Clear(SKColors.Transparent);
        if (text.Length == 0 || fontPixels < 1) return;
        float size = MathF.Max(10, fontPixels);
        float spacing = size / 10f;
        var font = Raylib.GetFontDefault();
        var lines = new List<string>();
        Wrap(font, text, size, spacing, target.Width, lines);
        float lineHeight = size * 1.2f;
        float y = (target.Height - lineHeight * lines.Count) / 2f;
        var tint = new Color(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        foreach (var line in lines)
        {
            var image = Raylib.ImageTextEx(font, line, size, spacing, tint);
            try
            {
                // raylib's image is RGBA with straight alpha; Skia converts it on drawing.
                var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                using var glyphs = new SKBitmap();
                glyphs.InstallPixels(info, (IntPtr)image.Data, info.RowBytes);
                float x = align switch
                {
                    TextAlign.Left => 0,
                    TextAlign.Right => target.Width - image.Width,
                    _ => (target.Width - image.Width) / 2f,
                };
                using var picture = SKImage.FromBitmap(glyphs);
                canvas.DrawImage(picture, x, y + (lineHeight - image.Height) / 2, new SKSamplingOptions(SKFilterMode.Nearest), null);
            }
            finally { Raylib.UnloadImage(image); }
            y += lineHeight;
        }
        canvas.Flush();
    }

    // At words, to the width; the same for labels on screen and words in pictures.
    private static void Wrap(Font font, string text, float size, float spacing, float width, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
