using System.Numerics;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>Turns a vector picture into premultiplied RGBA pixels of an exact size.</summary>
public static class PictureRasterizer
{
    public static readonly SKImageInfo Format = new(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul);

    /// <summary>The picture stretched over width × height pixels; a missing picture gives the placeholder.</summary>
    public static SKBitmap Render(SKPicture? picture, int width, int height)
    {
        var bitmap = new SKBitmap(Format.WithSize(Math.Max(1, width), Math.Max(1, height)));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        if (picture == null)
        {
            DrawPlaceholder(canvas, bitmap.Width, bitmap.Height);
            return bitmap;
        }
        var cull = picture.CullRect;
        canvas.Scale(bitmap.Width / cull.Width, bitmap.Height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>True when no texel of these RGBA pixels is even partly transparent (it stops at the first that is).</summary>
    public static unsafe bool IsOpaque(SKBitmap bitmap)
    {
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.RowBytes != bitmap.Width * 4) return false;
        var texels = new ReadOnlySpan<uint>((void*)bitmap.GetPixels(), bitmap.Width * bitmap.Height);
        // Alpha is the fourth byte: the top one of a little-endian word.
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var mask = new Vector<uint>(alpha);
        int i = 0;
        for (; i + Vector<uint>.Count <= texels.Length; i += Vector<uint>.Count)
            if (!Vector.EqualsAll(new Vector<uint>(texels[i..]) & mask, mask)) return false;
        for (; i < texels.Length; i++)
            if ((texels[i] & alpha) != alpha) return false;
        return true;
    }

    /// <summary>A magenta and black checkerboard: impossible to mistake for art, so a broken file is noticed.</summary>
    public static void DrawPlaceholder(SKCanvas canvas, int width, int height)
    {
        using var magenta = new SKPaint { Color = new SKColor(255, 0, 255) };
        using var black = new SKPaint { Color = SKColors.Black };
        int cell = Math.Max(4, Math.Min(width, height) / 8);
        for (int y = 0; y < height; y += cell)
            for (int x = 0; x < width; x += cell)
                canvas.DrawRect(x, y, cell, cell, ((x / cell + y / cell) & 1) == 0 ? magenta : black);
    }
}
