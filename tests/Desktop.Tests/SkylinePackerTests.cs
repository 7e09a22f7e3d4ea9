using EscapeRoom.Platform.Desktop.Drawing;

namespace EscapeRoom.Desktop.Tests;

/// <summary>The atlas's packer on paper: nothing overlaps or leaves the page, and mixed heights fill a page of a width they fit (a page is resident whole).</summary>
public sealed class SkylinePackerTests
{
    private const int Padding = TextureAtlas.Padding;

    public static TheoryData<string, (int W, int H)[]> Sets => new()
    {
        // A wall as the room has it: one full-height picture and many small ones beside it.
        { "a wall", [(540, 960), (300, 420), (260, 260), (200, 180), (180, 120), (120, 120), (96, 96), (90, 90), (90, 90), (64, 64), (400, 60), (320, 80)] },
        // One tall picture among low wide ones: a shelf packer gave every row the first one's height.
        { "tall beside wide", [(200, 900), (700, 100), (700, 100), (700, 100), (700, 100), (700, 100), (700, 100), (700, 100), (700, 100)] },
        { "equal squares", Enumerable.Repeat((100, 100), 40).ToArray() },
        { "random", Random(77, 25) },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Pictures_sorted_tall_first_never_overlap_stay_on_the_page_and_fill_it(string name, (int W, int H)[] sizes)
    {
        var sorted = sizes.OrderByDescending(s => s.H).ToArray();
        // As wide as the atlas tries among its paper widths; on the full width they would spread along one row.
        var packer = new SkylinePacker(1024, TextureAtlas.PageSize, TextureAtlas.Padding);
        var placed = new List<(int X, int Y, int W, int H)>();
        foreach (var (w, h) in sorted)
        {
            Assert.True(packer.TryPlace(w, h, out var x, out var y), $"{name}: no room for {w}x{h}");
            placed.Add((x, y, w + Padding, h + Padding));
        }

        for (int i = 0; i < placed.Count; i++)
        {
            var a = placed[i];
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= packer.Extent.Right && a.Y + a.H <= packer.Extent.Bottom, $"{name}: {a} outside the extent {packer.Extent}");
            for (int j = i + 1; j < placed.Count; j++)
            {
                var b = placed[j];
                Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{name}: {a} and {b} overlap");
            }
        }
        long used = placed.Sum(p => (long)p.W * p.H);
        long page = (long)packer.Extent.Right * packer.Extent.Bottom;
        Assert.True(page <= used * 1.4, $"{name}: a {packer.Extent} page for {used} texels");
    }

    [Fact]
    public void A_full_page_refuses_and_a_page_the_size_of_its_plan_takes_the_same_places()
    {
        var sizes = Random(5, 80).OrderByDescending(s => s.H).ToArray();
        var paper = new SkylinePacker(2048, 2048, Padding);
        var places = sizes.Select(s => paper.TryPlace(s.W, s.H, out var x, out var y) ? (x, y) : throw new InvalidOperationException()).ToArray();

        // The atlas makes a page of the plan's extent and places the same sizes again: they must land where they did.
        var page = new SkylinePacker(paper.Extent.Right, paper.Extent.Bottom, Padding);
        for (int i = 0; i < sizes.Length; i++)
        {
            Assert.True(page.TryPlace(sizes[i].W, sizes[i].H, out var x, out var y));
            Assert.Equal(places[i], (x, y));
        }

        var small = new SkylinePacker(100, 100, Padding);
        Assert.True(small.TryPlace(98, 50, out _, out _));
        Assert.False(small.TryPlace(10, 49, out _, out _));
        Assert.True(small.TryPlace(98, 46, out _, out var below));
        Assert.Equal(52, below);
        Assert.False(small.TryPlace(1, 1, out _, out _));
    }

    private static (int W, int H)[] Random(int seed, int count)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => (random.Next(16, 400), random.Next(16, 400))).ToArray();
    }
}
