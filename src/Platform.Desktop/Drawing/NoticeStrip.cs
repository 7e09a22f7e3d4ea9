using System.Numerics;
using EscapeRoom.Platform.Core;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// A line the platform must tell the player (the save store's notice that progress is not being
/// saved, a link from an ad that did not open), on a dark strip across the top of the game's frame.
/// One strip per line shown, since each keeps its own wrapped lines.
/// </summary>
internal sealed class NoticeStrip
{
    private static readonly Color Back = new(90, 20, 16, 230);
    private readonly TextLines _lines = new();

    /// <summary>Draws the strip from top pixels below the frame's top edge; returns the pixels from the frame's top to the strip's bottom.</summary>
    public float Draw(string notice, RectF frame, float top = 0)
    {
        int width = (int)frame.Width;
        int fontSize = Math.Clamp(width / 30, 10, 24);
        int margin = fontSize / 2;
        var lines = _lines.For(notice, fontSize, width - 2 * margin);
        int lineHeight = fontSize + fontSize / 3;
        int height = lines.Count * lineHeight + 2 * margin;
        Raylib.DrawRectangle((int)frame.X, (int)(frame.Y + top), width, height, Back);
        var font = Raylib.GetFontDefault();
        float y = frame.Y + top + margin;
        for (int i = 0; i < lines.Count; i++)
        {
            Raylib.DrawTextEx(font, lines[i], new Vector2(frame.X + margin, y), fontSize, TextLines.Spacing(fontSize), Color.RayWhite);
            y += lineHeight;
        }
        return top + height;
    }
}
