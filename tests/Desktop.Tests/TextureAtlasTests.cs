using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Desktop.Drawing;
using Raylib_cs;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// Raylib keeps one window per process, so this collection must not run beside others.
/// </summary>
[CollectionDefinition(nameof(TextureAtlasTests), DisableParallelization = true)]
public sealed class TextureAtlasCollection;

/// <summary>The atlas on a real GL context (a hidden window): pages sized to what they hold, pixels where the plan put them, padding cleared.</summary>
[Collection(nameof(TextureAtlasTests))]
public sealed class TextureAtlasTests
{
    private static readonly SKColor Clear = new(0, 0, 0, 0);
    /// <summary>
    /// The widths add up to 1984, so with five paddings the row still has to fit a page 2048 wide;
    /// the tallest, 200, sets the height of the shelf.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(300, 200), (120, 200), (500, 90), (64, 64), (1000, 30)];

    [SkippableFact]
    public void A_planned_page_holds_its_pictures_at_their_places_with_clear_padding_and_nothing_more() => OnGlContext(() =>
    {
        using var atlas = new TextureAtlas();
        var regions = atlas.Reserve(Sizes);

        Assert.Equal(1, atlas.PageCount);
        var page = atlas.Texture(0);
        // Packed as tight as shelves allow: four on the first shelf, the long one on a second
        // (one row of all five is 1994 × 202, 70 % more texels); the page is their extent, padding included, not 2048².
        Assert.Equal((1000 + TextureAtlas.Padding, 200 + 30 + 2 * TextureAtlas.Padding), (page.Width, page.Height));
        Assert.All(regions, r => Assert.True(r.Source.X + r.Source.Width <= page.Width && r.Source.Y + r.Source.Height <= page.Height, r.ToString()));
        for (int i = 0; i < regions.Length; i++)
            for (int j = i + 1; j < regions.Length; j++)
                Assert.False(Overlap(regions[i].Source, regions[j].Source), $"{regions[i]} and {regions[j]}");

        // The page's texels start undefined: stand-in garbage everywhere, then the pictures.
        using (var garbage = Filled(page.Width, page.Height, SKColors.Magenta))
            atlas.Upload(new AtlasRegion(0, new Rectangle(0, 0, page.Width, page.Height)), garbage);
        var colours = new[] { SKColors.Red, SKColors.Lime, SKColors.Blue, SKColors.Yellow, SKColors.Cyan };
        for (int i = 0; i < regions.Length; i++)
        {
            using var bitmap = Filled(Sizes[i].W, Sizes[i].H, colours[i]);
            atlas.Upload(regions[i], bitmap);
        }

        var image = Raylib.LoadImageFromTexture(page);
        try
        {
            for (int i = 0; i < regions.Length; i++)
            {
                var r = regions[i].Source;
                int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
                Assert.Equal(colours[i], Pixel(image, x + w - 1, y + h - 1));
                Assert.Equal(colours[i], Pixel(image, x, y));
                if (x + w < page.Width) Assert.Equal(Clear, Pixel(image, x + w, y + h / 2));
                if (y + h < page.Height) Assert.Equal(Clear, Pixel(image, x + w / 2, y + h));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // A picture that fits nowhere later gets a page of its own; one too big to share, a page of exactly its size.
        var late = atlas.Reserve(900, 900);
        var big = atlas.Reserve(1500, 1100);
        Assert.Equal((1, 2), (late.Page, big.Page));
        Assert.Equal((1500, 1100), (atlas.Texture(2).Width, atlas.Texture(2).Height));
    });

    [SkippableFact]
    public void A_backdrop_gets_a_page_of_its_own_that_nothing_joins_so_it_can_go_alone() => OnGlContext(() =>
    {
        // A quarter of a 540 × 960 screen, as a scene's pictures are made for one.
        using var atlas = new TextureAtlas { OwnPageTexels = 540 * 960 / 4 };
        var regions = atlas.Reserve([(540, 960), (300, 200), (120, 200), (64, 64)]);

        Assert.Equal(2, atlas.PageCount);
        Assert.Equal((540, 960), (atlas.Texture(regions[0].Page).Width, atlas.Texture(regions[0].Page).Height));
        Assert.All(regions[1..], r => Assert.NotEqual(regions[0].Page, r.Page));
        // Later pictures, planned together or one at a time, join the small ones' page or make their own, never the backdrop's.
        var later = atlas.Reserve([(100, 100), (360, 360)]);
        var small = atlas.Reserve(50, 50);
        Assert.NotEqual(regions[0].Page, later[0].Page);
        Assert.NotEqual(regions[0].Page, small.Page);
        Assert.Equal((360, 360), (atlas.Texture(later[1].Page).Width, atlas.Texture(later[1].Page).Height));
        // Without the setting a picture shares a page up to the shared size.
        using var shared = new TextureAtlas();
        var together = shared.Reserve([(540, 960), (300, 200)]);
        Assert.Equal((1, together[0].Page), (shared.PageCount, together[1].Page));
    });

    // A first view's pictures, tall first as a scene's preparation orders them.
    public static TheoryData<string, (int W, int H)[]> Views => new()
    {
        // The title at 540 × 960: the backdrop, its cards and buttons, and their labels. One shelf row was 1988 × 1200.
        { "title", [(540, 960), (390, 150), (360, 150), (225, 75), (350, 120), (225, 75), (310, 75), (300, 30)] },
        { "a wall with many small things", [(540, 960), .. Enumerable.Repeat((96, 96), 40), .. Enumerable.Repeat((150, 40), 12)] },
        { "small things only", [.. Enumerable.Repeat((64, 48), 30)] },
    };

    [SkippableTheory]
    [MemberData(nameof(Views))]
    public void A_first_page_takes_not_much_more_than_its_pictures(string view, (int W, int H)[] sizes)
    {
        OnGlContext(() =>
        {
            using var atlas = new TextureAtlas();
            var regions = atlas.Reserve(sizes);
            Assert.Equal(1, atlas.PageCount);
            for (int i = 0; i < regions.Length; i++)
                for (int j = i + 1; j < regions.Length; j++)
                    Assert.False(Overlap(regions[i].Source, regions[j].Source), $"{view}: {regions[i]} and {regions[j]}");
            long held = sizes.Sum(s => (long)(s.W + TextureAtlas.Padding) * (s.H + TextureAtlas.Padding));
            var page = atlas.Texture(0);
            double ratio = (double)page.Width * page.Height / held;
            Assert.True(ratio <= 1.5, $"{view}: a {page.Width} × {page.Height} page for {held} texels of pictures ({ratio:0.00}×)");
        });
    }

    // A hidden window for its GL context, closed again however the test ends.
    private static void OnGlContext(Action test)
    {
        NeedsDisplay.Check();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "atlas test");
        Skip.IfNot(Raylib.IsWindowReady(), "no GL context could be made");
        try
        {
            test();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Strict comparisons: regions that merely touch, such as one ending at x 300 and the next
    /// starting there, do not overlap.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static SKBitmap Filled(int w, int h, SKColor colour)
    {
        var bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(w, h));
        bitmap.Erase(colour);
        return bitmap;
    }

    private static SKColor Pixel(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return new SKColor(c.R, c.G, c.B, c.A);
    }
}
