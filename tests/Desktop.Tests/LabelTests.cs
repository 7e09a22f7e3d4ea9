/*
 * Checks LabelRasterizer without a window, drawing into a bitmap in memory and measuring text with
 * a Skia font. The alignment test reduces the drawn pixels to a horizontal span and a colour
 * through InkSpan, while the wrapping test looks only at the returned lines.
 */
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Desktop.Drawing;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

public sealed class LabelTests
{
    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Text_is_drawn_in_its_colour_where_its_alignment_puts_it(TextAlign align)
    {
        using var bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(400, 100));

        LabelRasterizer.Render(bitmap, "8", new Rgba(0, 1, 0, 1), 60, align);

        var (minX, maxX, colour) = InkSpan(bitmap);
        Assert.True(maxX > minX, "no text was drawn");
        float centre = (minX + maxX) / 2f;
        // On a 400 pixel wide bitmap the single digit should sit near x = 20, 200 or 380. The 25
        // pixels allowed either way absorb differences between system fonts.
        float expected = align switch { TextAlign.Left => 20, TextAlign.Right => 380, _ => 200 };
        Assert.InRange(centre, expected - 25, expected + 25);
        Assert.True(colour.Green > 200 && colour.Red < 40 && colour.Blue < 40, $"ink colour {colour}");
    }

    [Fact]
    public void Long_text_wraps_at_words_to_the_box_width()
    {
        using var font = new SKFont(SKTypeface.Default, 20);

        var lines = LabelRasterizer.Wrap("one two three four five six seven", font, 90);

        Assert.True(lines.Count > 1);
        // A single word wider than the box is let through, since wrapping at spaces cannot split
        // it.
        Assert.All(lines, l => Assert.True(font.MeasureText(l) <= 90 || !l.Contains(' '), $"'{l}' is wider than the box"));
        Assert.Equal("one two three four five six seven", string.Join(' ', lines));
    }

    /// <summary>
    /// With no ink the result is int.MaxValue and -1, so maxX &gt; minX fails.
    /// </summary>
    private static (int MinX, int MaxX, SKColor Colour) InkSpan(SKBitmap bitmap)
    {
        int min = int.MaxValue, max = -1;
        var strongest = SKColors.Transparent;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Alpha < 128) continue;
                min = Math.Min(min, x);
                max = Math.Max(max, x);
                // The most opaque pixel is kept because faint glyph edges are a poor sample of the
                // text colour.
                if (c.Alpha > strongest.Alpha) strongest = c;
            }
        return (min, max, strongest);
    }
}
