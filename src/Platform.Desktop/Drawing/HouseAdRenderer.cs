using System.Numerics;
using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using Raylib_cs;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Draws the ad network's house ads above every scene, inside the 9:16 frame: the banner
/// strip, and the full-frame card with its countdown or close button. Each picture is
/// rasterised once per frame size; a steady frame only draws textures.
/// </summary>
public sealed class HouseAdRenderer : IDisposable
{
    public const string CardArt = "house_card.svg";
    public const string BannerArt = "house_banner.svg";

    private static readonly string[] Countdown = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private const string CloseMark = "✕";

    private readonly PictureSource _source;
    private readonly string _gameTitle;
    private readonly Dictionary<(string Key, int W, int H), Texture2D> _textures = new();
    private Vector2 _frameSize;
    private readonly LatestPicture _card = new();
    private bool _cardOpaque;

    // Made once: a method group passed as a delegate would allocate every frame.
    private readonly Func<string, int, int, SKBitmap> _renderBanner, _renderCard, _renderButton;
    private readonly Func<int, int, SKBitmap> _renderCardAt;

    /// <param name="gameTitle">This game's title, named on the card as the maker's other work.</param>
    public HouseAdRenderer(PictureSource source, string gameTitle)
    {
        _source = source;
        _gameTitle = gameTitle;
        _renderBanner = RenderBanner;
        _renderCard = RenderCard;
        _renderButton = RenderButton;
        _renderCardAt = (w, h) => RenderCard(CardArt, w, h);
    }

    /// <summary>True when the card on screen hides the whole frame, so the scene beneath need not be drawn.</summary>
    public bool Covers(LocalAdNetwork ads, RectF frame) =>
        ads.Showing != null && _cardOpaque && _textures.ContainsKey((CardArt, (int)MathF.Round(frame.Width), (int)MathF.Round(frame.Height)));

    /// <summary>Draws what the network shows now; frame is the 9:16 viewport in pixels (top-left origin).</summary>
    public void Draw(LocalAdNetwork ads, RectF frame)
    {
        if (ads.Banner == null && ads.Showing == null) return;
        var size = new Vector2(MathF.Round(frame.Width), MathF.Round(frame.Height));
        if (size != _frameSize)
        {
            // The window changed size: the old pictures are the wrong size now.
            Clear();
            _frameSize = size;
        }
        PrepareCard((int)size.X, (int)size.Y, needed: ads.Showing != null);
        Raylib.BeginScissorMode((int)MathF.Round(frame.X), (int)MathF.Round(frame.Y), (int)size.X, (int)size.Y);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Under an opaque card the banner would not show.
        if (ads.Banner is { } banner && !Covers(ads, frame))
        {
            var strip = HouseAdLayout.Banner(frame, banner.Size, banner.Position);
            Blit(Texture(BannerArt, strip, _renderBanner), strip);
        }
        if (ads.Showing != null)
        {
            Blit(Texture(CardArt, frame, _renderCard), frame);
            var close = HouseAdLayout.CloseButton(frame);
            var mark = ads.CanClose ? CloseMark : Countdown[Math.Clamp((int)Math.Ceiling(ads.SecondsUntilClosable) - 1, 0, Countdown.Length - 1)];
            Blit(Texture(mark, close, _renderButton), close);
        }
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    // The card is a full-frame picture (tens of milliseconds): it is rasterised in the background
    // as soon as ads are about, so the frame that first shows it only uploads it, or at worst waits.
    // A card of an older frame size is freed by the job that follows it, never drawn.
    private void PrepareCard(int w, int h, bool needed)
    {
        if (_textures.ContainsKey((CardArt, w, h))) return;
        if (_card.Asked != (w, h)) _card.Ask(w, h, _renderCardAt);
        if (!needed && !_card.IsDone) return;
        using var bitmap = _card.Take();
        _cardOpaque = PictureRasterizer.IsOpaque(bitmap);
        _textures[(CardArt, w, h)] = Upload(bitmap);
    }

    private Texture2D Texture(string key, RectF rect, Func<string, int, int, SKBitmap> render)
    {
        int w = Math.Max(1, (int)MathF.Round(rect.Width)), h = Math.Max(1, (int)MathF.Round(rect.Height));
        if (_textures.TryGetValue((key, w, h), out var texture)) return texture;
        using var bitmap = render(key, w, h);
        texture = Upload(bitmap);
        _textures[(key, w, h)] = texture;
        return texture;
    }

    private SKBitmap RenderBanner(string art, int w, int h)
    {
        var bitmap = _source.Render(art, w, h, out _);
        using var canvas = new SKCanvas(bitmap);
        Text(canvas, "The Clockmaker's Attic", new RectF(h * 1.1f, 0, w - h * 2.6f, h), h * 0.3f, TextAlign.Left, Rgba.White);
        Text(canvas, "Play", new RectF(w - h * 1.3f, h * 0.25f, h * 1.07f, h * 0.5f), h * 0.3f, TextAlign.Center, new Rgba(0.23f, 0.16f, 0.11f, 1));
        return bitmap;
    }

    private SKBitmap RenderCard(string art, int w, int h)
    {
        var bitmap = _source.Render(art, w, h, out _);
        using var canvas = new SKCanvas(bitmap);
        var cream = new Rgba(0.95f, 0.91f, 0.79f, 1);
        Text(canvas, "Ad", new RectF(w * 0.03f, h * 0.02f, w * 0.14f, h * 0.04f), h * 0.022f, TextAlign.Center, new Rgba(0.96f, 0.77f, 0.42f, 1));
        Text(canvas, "The Clockmaker's Attic", new RectF(w * 0.06f, h * 0.09f, w * 0.88f, h * 0.09f), h * 0.045f, TextAlign.Center, cream);
        Text(canvas, $"A new escape from the makers of {_gameTitle}", new RectF(w * 0.08f, h * 0.57f, w * 0.84f, h * 0.1f), h * 0.028f, TextAlign.Center, cream);
        Text(canvas, "Tap to see it in the store", new RectF(w * 0.08f, h * 0.85f, w * 0.84f, h * 0.06f), h * 0.03f, TextAlign.Center, new Rgba(0.96f, 0.77f, 0.42f, 1));
        return bitmap;
    }

    private static SKBitmap RenderButton(string mark, int w, int h)
    {
        var bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(w, h));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x1d, 0x14, 0x0f, 0xd8) };
        using var ring = new SKPaint { IsAntialias = true, Color = new SKColor(0xf6, 0xc4, 0x6a), Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, w * 0.06f) };
        canvas.DrawCircle(w / 2f, h / 2f, w * 0.45f, fill);
        canvas.DrawCircle(w / 2f, h / 2f, w * 0.42f, ring);
        Text(canvas, mark, new RectF(0, 0, w, h), h * 0.5f, TextAlign.Center, new Rgba(0.95f, 0.91f, 0.79f, 1));
        return bitmap;
    }

    // A label drawn onto a picture, through the same text code as the scene's labels.
    private static void Text(SKCanvas canvas, string text, RectF box, float fontPixels, TextAlign align, Rgba colour)
    {
        int w = Math.Max(1, (int)box.Width), h = Math.Max(1, (int)box.Height);
        using var layer = new SKBitmap(PictureRasterizer.Format.WithSize(w, h));
        // Without a font, Skia's text is blank: the words come in the built-in font like the labels'.
        if (LabelRasterizer.HasFont) LabelRasterizer.Render(layer, text, colour, fontPixels, align);
        else BuiltInText.Render(layer, text, colour, fontPixels, align);
        using var image = SKImage.FromBitmap(layer);
        canvas.DrawImage(image, box.X, box.Y, new SKSamplingOptions(SKFilterMode.Linear), null);
    }

    private static unsafe Texture2D Upload(SKBitmap bitmap)
    {
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(), Width = bitmap.Width, Height = bitmap.Height,
            Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static void Blit(Texture2D texture, RectF rect)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, Color.White);
    }

    private void Clear()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }

    /// <summary>Waits for the cards still being rasterised (Skia must be idle when the process ends), then releases every picture.</summary>
    public void Dispose()
    {
        _card.Stop();
        Clear();
    }
}
