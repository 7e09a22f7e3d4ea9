using System.Numerics;
using EscapeRoom.Platform.Components;
using Raylib_cs;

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
            w.Lines.Clear();
            foreach (var paragraph in label.Text.Split('\n'))
            {
                var line = "";
                foreach (var word in paragraph.Split(' '))
                {
                    var candidate = line.Length == 0 ? word : line + " " + word;
                    if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width) { w.Lines.Add(line); line = word; }
                    else line = candidate;
                }
                w.Lines.Add(line);
            }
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

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
