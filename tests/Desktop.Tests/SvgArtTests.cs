/*
 * Tests art handling over a temporary folder holding one sound SVG and three damaged ones. xUnit
 * makes a new instance for each case, so the constructor builds a fresh folder every time and
 * Dispose deletes it. One path asks the checker for a message; the other opens a file through the
 * library and passes its picture, or null for a broken file, to the rasterizer, whose pixels are
 * then read.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Desktop.Drawing;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>Art files: --check names a bad one; drawing shows a placeholder for it instead of failing.</summary>
public sealed class SvgArtTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("escape-room-art-").FullName;
    private readonly ContentFolder _content;

    public SvgArtTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "art"));
        _content = new ContentFolder(_root);
        // The top half is red and the bottom half blue, so a sampled pixel tells which part of the
        // picture landed there.
        Write("fine.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' height='5' fill='#ff0000'/><rect y='5' width='10' height='5' fill='#0000ff'/></svg>");
        Write("garbage.svg", "this is <not an svg");
        Write("empty.svg", "");
        Write("truncated.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' he");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_root, "art", name), text);

    /// <summary>
    /// The constructor never writes missing.svg. A null problem means the checker must return no
    /// message at all.
    /// </summary>
    [Theory]
    [InlineData("fine.svg", null)]
    [InlineData("missing.svg", "missing")]
    [InlineData("garbage.svg", "not a readable SVG")]
    [InlineData("empty.svg", "not a readable SVG")]
    [InlineData("truncated.svg", "not a readable SVG")]
    public void Checker_passes_good_art_and_names_the_file_of_bad_art(string art, string? problem)
    {
        var message = SvgArtChecker.For(_content)(art);

        if (problem == null) Assert.Null(message);
        else
        {
            Assert.NotNull(message);
            Assert.Contains(problem, message);
            Assert.Contains(Path.Combine("art", art), message);
        }
    }

    [Fact]
    public void A_picture_is_stretched_over_exactly_the_pixels_asked_for()
    {
        using var library = new SvgLibrary(_content);
        using var svg = library.Open("fine.svg");
        Assert.Null(svg.Problem);

        // The 10 × 10 view box scales by 4 across and 2 down, which puts the colour boundary at y
        // = 10.
        using var bitmap = PictureRasterizer.Render(svg.Picture, 40, 20);

        Assert.Equal((40, 20), (bitmap.Width, bitmap.Height));
        Assert.Equal(new SKColor(255, 0, 0), bitmap.GetPixel(20, 2));
        Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(20, 17));
        // The last column must be painted too; a picture kept square would be only 20 pixels wide
        // and leave it bare.
        Assert.Equal(new SKColor(255, 0, 0), bitmap.GetPixel(39, 0));
    }

    [Theory]
    [InlineData("garbage.svg")]
    [InlineData("missing.svg")]
    public void Broken_art_draws_as_a_magenta_checkerboard(string art)
    {
        using var library = new SvgLibrary(_content);
        using var svg = library.Open(art);
        Assert.Null(svg.Picture);
        Assert.Contains(art, svg.Problem);

        using var bitmap = PictureRasterizer.Render(svg.Picture, 64, 64);

        // Comparing sets of sampled colours demands both colours and no third, while leaving the
        // size and order of the squares open.
        var colours = new HashSet<SKColor>();
        for (int y = 0; y < 64; y += 4)
            for (int x = 0; x < 64; x += 4)
                colours.Add(bitmap.GetPixel(x, y));
        Assert.Equal(new HashSet<SKColor> { new(255, 0, 255), SKColors.Black }, colours);
    }
}
