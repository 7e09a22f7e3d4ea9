/*
 * Exercises the picture cache on a real folder, through PictureCache itself and through
 * PictureSource, which draws from the cache or from the SVG. Each test gets a new root holding
 * content/art and the cache folder. Tests mostly write through one instance and read through a
 * fresh one, so what passes between them has to come from disk. KeyOf works out the key an entry
 * is stored under, which lets a test plant an entry before a render or look one up after it.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop.Drawing;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>The disk cache of rasterised pictures: hits, misses, damaged entries, edits of the art, its bound. No window needed.</summary>
public sealed class PictureCacheTests : IDisposable
{
    /// <summary>
    /// The halves differ in colour so that two pixels tell a whole picture from a partial one: at
    /// 40 × 20 the tests read row 2, red, and row 17, blue.
    /// </summary>
    private const string RedOverBlue = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' height='5' fill='#ff0000'/><rect y='5' width='10' height='5' fill='#0000ff'/></svg>";
    private const string AllYellow = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' height='10' fill='#ffff00'/></svg>";

    private readonly string _root = Directory.CreateTempSubdirectory("escape-room-cache-").FullName;
    private readonly string _cacheDir;
    private readonly ContentFolder _content;

    /// <summary>
    /// The art folder must exist before WriteArt, as File.WriteAllText makes no folders. The cache
    /// folder is deliberately left out: storing the first entry has to create it.
    /// </summary>
    public PictureCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "art"));
        _content = new ContentFolder(Path.Combine(_root, "content"));
        _cacheDir = Path.Combine(_root, "cache");
        WriteArt("fine.svg", RedOverBlue);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void WriteArt(string name, string text) => File.WriteAllText(_content.ArtPath(name), text);

    // A fresh library each time: one per process would otherwise keep the first bytes it read.
    private PictureSource Source() => new(new SvgLibrary(_content), new PictureCache(_cacheDir));

    /// <summary>
    /// Uses the rasteriser's own pixel format, so a planted bitmap is laid out like a rendered one.
    /// </summary>
    private static SKBitmap Filled(int w, int h, SKColor colour)
    {
        var bitmap = new SKBitmap(PictureRasterizer.Format.WithSize(w, h));
        bitmap.Erase(colour);
        return bitmap;
    }

    /// <summary>
    /// Reads the art anew at each call, so the key follows the file's present bytes: the same name
    /// and size give another key after an edit.
    /// </summary>
    private string KeyOf(string art, int w, int h) => PictureCache.Key(PictureCache.Fingerprint(File.ReadAllBytes(_content.ArtPath(art))), w, h);

    /// <summary>
    /// A cache folder that was never created counts as holding no entries.
    /// </summary>
    private string[] Entries() => Directory.Exists(_cacheDir) ? Directory.GetFiles(_cacheDir, "*.px") : [];

    [Fact]
    public void Stored_pixels_come_back_exactly()
    {
        var cache = new PictureCache(_cacheDir);
        using var svg = new SvgLibrary(_content).Open("fine.svg");
        using var original = PictureRasterizer.Render(svg.Picture, 30, 20);
        Assert.True(cache.Store("k", original));

        using var loaded = cache.TryLoad("k", 30, 20);

        Assert.NotNull(loaded);
        Assert.Equal(original.Bytes, loaded!.Bytes);
        // No temporary file may stay beside the finished entry.
        Assert.Empty(Directory.GetFiles(_cacheDir, "*.tmp"));
    }

    [Fact]
    public void An_unknown_key_or_another_size_is_a_miss()
    {
        var cache = new PictureCache(_cacheDir);
        Assert.Null(cache.TryLoad("never-stored", 8, 8));
        using var bitmap = Filled(8, 8, SKColors.Green);
        cache.Store("k", bitmap);
        // The key matches and only the height differs, so the size asked for must be checked
        // against the entry itself.
        Assert.Null(cache.TryLoad("k", 8, 9));
    }

    [Fact]
    public void A_hit_draws_from_the_cached_pixels_without_the_svg()
    {
        // Green is nowhere in the SVG: only the cache can have given it.
        using (var green = Filled(40, 20, SKColors.Lime)) new PictureCache(_cacheDir).Store(KeyOf("fine.svg", 40, 20), green);

        using var bitmap = Source().Render("fine.svg", 40, 20, out var problem);

        Assert.Null(problem);
        Assert.Equal(SKColors.Lime, bitmap.GetPixel(20, 2));
        Assert.Equal(SKColors.Lime, bitmap.GetPixel(20, 17));
    }

    [Fact]
    public void A_miss_rasterises_the_svg_and_stores_it_for_next_time()
    {
        using var first = Source().Render("fine.svg", 40, 20, out _);
        Assert.Equal(new SKColor(255, 0, 0), first.GetPixel(20, 2));

        using var cached = new PictureCache(_cacheDir).TryLoad(KeyOf("fine.svg", 40, 20), 40, 20);

        Assert.NotNull(cached);
        Assert.Equal(first.Bytes, cached!.Bytes);
    }

    [Fact]
    public void Editing_the_svg_changes_the_key_so_the_new_picture_is_drawn()
    {
        using (Source().Render("fine.svg", 40, 20, out _)) { }
        // Must be taken before the art is overwritten, because KeyOf reads the file.
        var before = KeyOf("fine.svg", 40, 20);

        WriteArt("fine.svg", AllYellow);
        using var after = Source().Render("fine.svg", 40, 20, out _);

        Assert.NotEqual(before, KeyOf("fine.svg", 40, 20));
        Assert.Equal(new SKColor(255, 255, 0), after.GetPixel(20, 2));
        Assert.Equal(new SKColor(255, 255, 0), after.GetPixel(20, 17));
    }

    [Theory]
    [InlineData("flip a pixel byte")]
    [InlineData("cut short")]
    [InlineData("wrong size in header")]
    [InlineData("empty")]
    public void A_damaged_entry_is_a_miss_then_the_picture_is_redrawn_and_rewritten(string damage)
    {
        // Fills the cache with the one entry that is then damaged.
        using (Source().Render("fine.svg", 40, 20, out _)) { }
        var entry = Assert.Single(Entries());
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            // An entry is 32 + 40 × 20 * 4 = 3232 bytes, so this changes byte 3132, well inside
            // the pixels. Header and length stay right; only a check of the pixel data can notice.
            case "flip a pixel byte": bytes[^100] ^= 0x5a; break;
            // Leaves 1616 bytes: the header is whole but more than half of the pixels are gone.
            case "cut short": bytes = bytes[..(bytes.Length / 2)]; break;
            case "wrong size in header": bytes[8] ^= 1; break;
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(entry, bytes);

        // Looked up before rendering, since Render replaces the damaged entry and would hide the
        // miss.
        Assert.Null(new PictureCache(_cacheDir).TryLoad(KeyOf("fine.svg", 40, 20), 40, 20));
        using var redrawn = Source().Render("fine.svg", 40, 20, out var problem);

        Assert.Null(problem);
        Assert.Equal(new SKColor(255, 0, 0), redrawn.GetPixel(20, 2));
        Assert.Equal(new SKColor(0, 0, 255), redrawn.GetPixel(20, 17));
        // A new cache reads the entry back, which shows that the redrawn picture reached the disk.
        using var rewritten = new PictureCache(_cacheDir).TryLoad(KeyOf("fine.svg", 40, 20), 40, 20);
        Assert.NotNull(rewritten);
        Assert.Equal(redrawn.Bytes, rewritten!.Bytes);
    }

    [Fact]
    public void Broken_art_is_never_cached_nor_trusted()
    {
        WriteArt("garbage.svg", "this is <not an svg");

        // Render reports bad art through problem and still returns a bitmap to dispose, rather
        // than throwing.
        using (Source().Render("garbage.svg", 16, 16, out var problem)) Assert.Contains("not a readable SVG", problem);

        Assert.Empty(Entries());
        Assert.Contains("not a readable SVG", Source().Check("garbage.svg"));
        // The second check uses a fresh source on the same cache folder: it would pass if the
        // first had recorded the bad bytes as good.
        Assert.Contains("not a readable SVG", Source().Check("garbage.svg"));
    }

    [Fact]
    public void A_checked_svg_is_trusted_by_its_bytes_and_an_edit_is_checked_again()
    {
        Assert.Null(Source().Check("fine.svg"));
        // A separate cache instance is asked, so the passed check must have been recorded in the
        // folder, under the fingerprint of the art's bytes.
        Assert.True(new PictureCache(_cacheDir).IsKnownGood(PictureCache.Fingerprint(File.ReadAllBytes(_content.ArtPath("fine.svg")))));

        WriteArt("fine.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' he");

        // The name is unchanged but the bytes are not, so the earlier record must not vouch for
        // the cut-off file.
        Assert.Contains("not a readable SVG", Source().Check("fine.svg"));
    }

    [Fact]
    public void Trimming_deletes_the_least_recently_used_entries_beyond_the_bound()
    {
        // Each entry is 32 + 10 * 10 * 4 = 432 bytes; the bound holds two.
        var cache = new PictureCache(_cacheDir, maxBytes: 900);
        // An hour back, so that the hit below is stamped later than all three entries.
        var start = DateTime.UtcNow - TimeSpan.FromHours(1);
        foreach (var (name, age) in new[] { ("old", 3), ("new", 1), ("middle", 2) })
        {
            using var bitmap = Filled(10, 10, SKColors.Red);
            cache.Store(name, bitmap);
            // Set after Store, whose writing would otherwise stamp the present time. The ages run
            // old 3, middle 2 and new 1 minutes before start, unlike the order of storing.
            File.SetLastWriteTimeUtc(Path.Combine(_cacheDir, name + ".px"), start - TimeSpan.FromMinutes(age));
        }
        using (cache.TryLoad("old", 10, 10)) { } // a hit makes it the most recent

        // Three entries make 1296 bytes, over the bound of 900. With "old" just used, "middle" is
        // the stalest; deleting it leaves 864 bytes, so trimming stops there.
        cache.Trim();

        Assert.Equal(new[] { "new.px", "old.px" }, Entries().Select(Path.GetFileName).Order().ToArray());
    }

    [Fact]
    public void An_unwritable_cache_folder_only_costs_the_cache()
    {
        // A plain file holds the folder's name, so the folder cannot be created nor an entry
        // written in it.
        var blocked = Path.Combine(_root, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var source = new PictureSource(new SvgLibrary(_content), new PictureCache(blocked));

        using var bitmap = source.Render("fine.svg", 40, 20, out var problem);

        Assert.Null(problem);
        Assert.Equal(new SKColor(255, 0, 0), bitmap.GetPixel(20, 2));
        // Checking must also succeed when its result cannot be recorded.
        Assert.Null(source.Check("fine.svg"));
    }
}
