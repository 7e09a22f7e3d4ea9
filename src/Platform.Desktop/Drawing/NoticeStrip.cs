using System.Numerics;
using EscapeRoom.Platform.Core;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// A line the platform must tell the player (the save store's notice that progress is not being
/// saved), on a dark strip across the top of the game's frame, over the scene and under an ad.
/// </summary>
internal sealed class NoticeStrip
{
    private static readonly Color Back = new(90, 20, 16, 230);
    private readonly TextLines _lines = new();

    public void Draw(string notice, RectF frame)
    {
        int width = (int)frame.Width;
        int fontSize = Math.Clamp(width / 30, 10, 24);
        int margin = fontSize / 2;
        var lines = _lines.For(notice, fontSize, width - 2 * margin);
        int lineHeight = fontSize + fontSize / 3;
        Raylib.DrawRectangle((int)frame.X, (int)frame.Y, width, lines.Count * lineHeight + 2 * margin, Back);
        var font = Raylib.GetFontDefault();
        float y = frame.Y + margin;
        for (int i = 0; i < lines.Count; i++)
        {
            Raylib.DrawTextEx(font, lines[i], new Vector2(frame.X + margin, y), fontSize, TextLines.Spacing(fontSize), Color.RayWhite);
            y += lineHeight;
        }
    }
}
