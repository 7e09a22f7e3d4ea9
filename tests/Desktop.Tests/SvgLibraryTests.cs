/*
 * Exercises the library's cache through two counters, Parses and KeptBytes, and through the colour
 * each picture draws. The constructor writes one plainly coloured SVG per entry of Colours and one
 * broken file. Tests choose the byte bound to force or prevent eviction, then compare counters
 * before and after further calls. Check asks only for a verdict, while Open returns a held picture
 * that must be disposed once drawn.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop.Drawing;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>What the art library keeps: verdicts for good, parsed pictures only within their bound and while drawn.</summary>
public sealed class SvgLibraryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("escape-room-svgs-").FullName;
    private readonly ContentFolder _content;
    /// <summary>
    /// The index ties things together: p{i}.svg is filled with Colours[i], so a drawn colour
    /// identifies its file.
    /// </summary>
    private static readonly string[] Colours = ["#ff0000", "#00ff00", "#0000ff", "#ffff00", "#00ffff", "#ff00ff"];

    public SvgLibraryTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "art"));
        _content = new ContentFolder(_root);
        for (int i = 0; i < Colours.Length; i++) Write($"p{i}.svg", $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' height='10' fill='{Colours[i]}'/></svg>");
        Write("garbage.svg", "this is <not an svg");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(_root, "art", name), text);

    /// <summary>
    /// Any pixel would do, as each file is one solid fill. The caller still owns the held picture
    /// and must not dispose it before this returns.
    /// </summary>
    private static SKColor Drawn(HeldPicture svg)
    {
        using var bitmap = PictureRasterizer.Render(svg.Picture, 8, 8);
        return bitmap.GetPixel(4, 4);
    }

    [Fact]
    public void A_picture_let_go_of_while_it_is_drawn_is_freed_only_when_the_draw_ends()
    {
        // A bound of one byte keeps nothing beyond what is being drawn.
        using var library = new SvgLibrary(_content, keptBytes: 1);
        var first = library.Open("p0.svg");
        // Opening a second file under the one-byte bound pushes p0 out of the kept pictures while
        // first still holds it.
        using (library.Open("p1.svg")) { }

        Assert.Equal(0, library.KeptBytes);
        Assert.NotEqual(IntPtr.Zero, first.Picture!.Handle);
        Assert.Equal(SKColor.Parse(Colours[0]), Drawn(first));

        // Kept in a local so that the native handle can be read after the holder is disposed;
        // SkiaSharp sets it to zero when the object is freed.
        var picture = first.Picture;
        first.Dispose();
        Assert.Equal(IntPtr.Zero, picture.Handle);
        first.Dispose(); // a second dispose lets nothing go twice
    }

    [Fact]
    public void Verdicts_stay_while_the_pictures_go_beyond_the_bound()
    {
        using var library = new SvgLibrary(_content, keptBytes: 1);

        var first = Enumerable.Range(0, Colours.Length).Select(i => library.Check($"p{i}.svg")).Append(library.Check("garbage.svg")).ToList();
        int parses = library.Parses;
        var again = Enumerable.Range(0, Colours.Length).Select(i => library.Check($"p{i}.svg")).Append(library.Check("garbage.svg")).ToList();

        // Six good files and one broken one make seven parses, so a failed parse counts as well.
        // The second round must add none.
        Assert.Equal(Colours.Length + 1, parses);
        Assert.Equal(parses, library.Parses);
        Assert.Equal(first, again);
        Assert.All(first.Take(Colours.Length), Assert.Null);
        Assert.Contains(Path.Combine("art", "garbage.svg"), first[^1]);
        Assert.Equal(0, library.KeptBytes);
        // Drawing a broken file neither parses it again nor names it differently.
        using (var broken = library.Open("garbage.svg")) Assert.Equal(first[^1], broken.Problem);
        Assert.Equal(parses, library.Parses);
        // A good one let go of is parsed again to be drawn, and draws as before.
        using (var svg = library.Open("p2.svg")) Assert.Equal(SKColor.Parse(Colours[2]), Drawn(svg));
        Assert.Equal(parses + 1, library.Parses);
    }

    [Fact]
    public void Within_the_bound_the_most_recently_used_stay_parsed_for_the_next_draw()
    {
        long one;
        using (var probe = new SvgLibrary(_content))
        {
            // With the default bound the parsed picture stays, so KeptBytes is now the size of
            // one. The files differ only in their fill colour, which lets this stand for the
            // others.
            probe.Check("p0.svg");
            one = probe.KeptBytes;
        }
        // Room for two of these pictures.
        using var library = new SvgLibrary(_content, keptBytes: one * 2);
        library.Check("p0.svg");
        library.Check("p1.svg");
        using (library.Open("p0.svg")) { } // p0 is now the most recent, p1 the oldest
        // A third picture exceeds room for two, so the oldest, p1, has to go while p0 and p2 stay.
        library.Check("p2.svg");
        int parses = library.Parses;

        // The two kept pictures are opened before p1, because parsing p1 again needs room and
        // would push one of them out.
        using (var svg = library.Open("p0.svg")) Assert.Equal(SKColor.Parse(Colours[0]), Drawn(svg));
        using (library.Open("p2.svg")) { }
        Assert.Equal(parses, library.Parses);
        using (library.Open("p1.svg")) { }
        Assert.Equal(parses + 1, library.Parses);
        Assert.True(library.KeptBytes <= one * 2, $"{library.KeptBytes} bytes kept, bound {one * 2}");
    }

    [Fact]
    public void Rasterising_threads_never_draw_a_freed_picture()
    {
        // Every open evicts another file's picture, so draws and frees interleave all the time.
        using var library = new SvgLibrary(_content, keptBytes: 1);
        var wrong = 0;
        // 600 rounds over six files give each 100 draws. Up to eight threads share six files, so
        // two can hold the same one at once.
        Parallel.For(0, 600, new ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            int i = n % Colours.Length;
            using var svg = library.Open($"p{i}.svg");
            // Gives other threads a chance to evict this picture between its opening and its
            // drawing.
            Thread.Yield();
            // Counted atomically because the body runs on several threads; the assertion waits
            // until all have finished.
            if (Drawn(svg) != SKColor.Parse(Colours[i])) Interlocked.Increment(ref wrong);
        });

        Assert.Equal(0, wrong);
        Assert.Equal(0, library.KeptBytes);
    }

    [Fact]
    public void A_kept_picture_draws_after_its_parse_is_collected()
    {
        using var library = new SvgLibrary(_content);
        library.Check("p3.svg");

        // The second collection takes objects whose finalizers ran after the first, so nothing
        // left over from the parse can linger and hide a missing reference.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        int parses = library.Parses;
        using var svg = library.Open("p3.svg");
        // An unchanged count proves the kept picture is the one drawn below; a fresh parse would
        // make the test meaningless.
        Assert.Equal(parses, library.Parses);
        Assert.Equal(SKColor.Parse(Colours[3]), Drawn(svg));
    }
}
