using Raylib_cs;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>Where a picture lives: a page of the atlas and its pixel rectangle there.</summary>
public readonly record struct AtlasRegion(int Page, Rectangle Source);

/// <summary>
/// A few large GPU textures holding many pictures, since every texture switch costs a draw
/// call. Pictures too big to share a page get a texture of their own. Pages are made on the
/// GPU alone (no blank image on the CPU); a region's padding is cleared when it is filled,
/// so filtering at its edges never reads another picture or undefined texels.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>The largest picture that shares a page when reserved one at a time.</summary>
    public const int LatePageSize = 1024;
    /// <summary>A page made for one picture reserved alone is its size, and at least this, so a few small ones can join it.</summary>
    public const int LoneMinimum = 256;
    public const int Padding = 2;
    private const int MaxShared = LatePageSize - Padding;
    private const int OwnPage = -1, OnOldPage = -2;

    // Transparent texels for the padding strips: the longest strip is a page's side.
    private static readonly byte[] Clear = new byte[(PageSize + Padding) * Padding * 4];

    private readonly List<Texture2D> _textures = new();
    private readonly List<SkylinePacker?> _packers = new();

    /// <summary>Pages made so far, freed ones included: a page's number never changes or returns.</summary>
    public int PageCount => _textures.Count;

    /// <summary>
    /// Pictures of at least this many texels get a page of their own, which nothing joins, so
    /// each goes with its view (a wall's or a close-up's backdrop) rather than stay for the
    /// small pictures beside it; 0 (the default) keeps only those too big to share apart.
    /// </summary>
    public long OwnPageTexels { get; set; }

    private bool Alone(int w, int h) => w > MaxShared || h > MaxShared || (OwnPageTexels > 0 && (long)w * h >= OwnPageTexels);

    /// <summary>True until the page is freed.</summary>
    public bool IsLive(int page) => _textures[page].Id != 0;

    /// <summary>Bytes of the page's texels (0 once freed).</summary>
    public long PageBytes(int page) => IsLive(page) ? (long)_textures[page].Width * _textures[page].Height * 4 : 0;

    /// <summary>Releases the page's texture; its regions are gone, and nothing more is placed on it.</summary>
    public void Free(int page)
    {
        if (!IsLive(page)) return;
        Raylib.UnloadTexture(_textures[page]);
        _textures[page] = default;
        _packers[page] = null;
    }

    public Texture2D Texture(int page) => _textures[page];

    /// <summary>
    /// Reserves rectangles for all these sizes at once, in the order given; the pages made are
    /// only as large as what they hold, packed as tightly as a skyline of any width allows. The
    /// regions' pixels are undefined until uploaded.
    /// </summary>
    public AtlasRegion[] Reserve(IReadOnlyList<(int W, int H)> sizes)
    {
        var regions = new AtlasRegion[sizes.Count];
        var placed = new int[sizes.Count];
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = Clamp(sizes[i]);
            if (Alone(w, h)) placed[i] = OwnPage;
            else if (TryExisting(w, h, out regions[i])) placed[i] = OnOldPage;
        }
        // Packed first on paper at several paper widths, so the pages made are the fewest and
        // smallest: a page is resident whole, and a smaller one is made sooner.
        var plan = Plan(sizes, placed, PageSize)!.Value;
        for (int width = MinPlanWidth; width < PageSize; width += PlanWidthStep)
            if (Plan(sizes, placed, width) is { } narrower && Cost(narrower.Pages).CompareTo(Cost(plan.Pages)) < 0) plan = narrower;
        for (int i = 0; i < sizes.Count; i++)
            if (placed[i] is not (OwnPage or OnOldPage)) placed[i] = plan.PageOf[i];
        var (pages, packers) = (new int[plan.Pages.Count], new SkylinePacker[plan.Pages.Count]);
        for (int p = 0; p < pages.Length; p++)
        {
            var (right, bottom) = plan.Pages[p].Extent;
            packers[p] = new SkylinePacker(Math.Min(PageSize, right), Math.Min(PageSize, bottom), Padding);
            pages[p] = AddPage(packers[p].Width, packers[p].Height, packers[p]);
        }
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = Clamp(sizes[i]);
            switch (placed[i])
            {
                case OnOldPage: break;
                case OwnPage: regions[i] = new AtlasRegion(AddPage(w, h, packer: null), new Rectangle(0, 0, w, h)); break;
                default:
                    int page = placed[i];
                    // The same sizes in the same order land where they did on paper.
                    if (!packers[page].TryPlace(w, h, out var x, out var y)) throw new InvalidOperationException("atlas plan and packing disagree");
                    regions[i] = new AtlasRegion(pages[page], new Rectangle(x, y, w, h));
                    break;
            }
        }
        return regions;
    }

    private const int MinPlanWidth = 256, PlanWidthStep = 128;

    // New pages of that width for what is not placed yet, and the page each lands on; null when one is wider.
    private static (List<SkylinePacker> Pages, int[] PageOf)? Plan(IReadOnlyList<(int W, int H)> sizes, int[] placed, int width)
    {
        var pages = new List<SkylinePacker>();
        var pageOf = new int[sizes.Count];
        for (int i = 0; i < sizes.Count; i++)
        {
            if (placed[i] is OwnPage or OnOldPage) continue;
            var (w, h) = Clamp(sizes[i]);
            if (w + Padding > width) return null;
            pageOf[i] = pages.FindIndex(p => p.TryPlace(w, h, out _, out _));
            if (pageOf[i] >= 0) continue;
            pages.Add(new SkylinePacker(width, PageSize, Padding));
            pages[^1].TryPlace(w, h, out _, out _);
            pageOf[i] = pages.Count - 1;
        }
        return (pages, pageOf);
    }

    // Fewer pages first, then fewer texels.
    private static (int Pages, long Texels) Cost(List<SkylinePacker> pages) =>
        (pages.Count, pages.Sum(p => (long)p.Extent.Right * p.Extent.Bottom));

    /// <summary>Reserves a rectangle of the given size; its pixels are undefined until uploaded.</summary>
    public AtlasRegion Reserve(int width, int height)
    {
        (width, height) = Clamp((width, height));
        if (Alone(width, height))
            return new AtlasRegion(AddPage(width, height, packer: null), new Rectangle(0, 0, width, height));
        if (TryExisting(width, height, out var region)) return region;
        // A page is resident whole (software GL too): one sized to what it holds, not a fixed square.
        var packer = new SkylinePacker(Math.Max(LoneMinimum, width + Padding), Math.Max(LoneMinimum, height + Padding), Padding);
        int index = AddPage(packer.Width, packer.Height, packer);
        packer.TryPlace(width, height, out var nx, out var ny);
        return new AtlasRegion(index, new Rectangle(nx, ny, width, height));
    }

    private bool TryExisting(int width, int height, out AtlasRegion region)
    {
        for (int page = 0; page < _packers.Count; page++)
            if (_packers[page] is { } p && p.TryPlace(width, height, out var x, out var y))
            {
                region = new AtlasRegion(page, new Rectangle(x, y, width, height));
                return true;
            }
        region = default;
        return false;
    }

    private static (int W, int H) Clamp((int W, int H) size) => (Math.Max(1, size.W), Math.Max(1, size.H));

    /// <summary>Copies a premultiplied RGBA bitmap of the region's size into the region and clears its padding.</summary>
    public unsafe void Upload(AtlasRegion region, SKBitmap bitmap)
    {
        var texture = _textures[region.Page];
        Raylib.UpdateTextureRec(texture, region.Source, (void*)bitmap.GetPixels());
        int x = (int)region.Source.X, y = (int)region.Source.Y, w = (int)region.Source.Width, h = (int)region.Source.Height;
        int right = Math.Min(Padding, texture.Width - x - w), below = Math.Min(Padding, texture.Height - y - h);
        fixed (byte* clear = Clear)
        {
            if (right > 0) Raylib.UpdateTextureRec(texture, new Rectangle(x + w, y, right, h + Math.Max(0, below)), clear);
            if (below > 0) Raylib.UpdateTextureRec(texture, new Rectangle(x, y + h, w, below), clear);
        }
    }

    private unsafe int AddPage(int width, int height, SkylinePacker? packer)
    {
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, format, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = format,
        };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // A region at a page's edge must not be blended with the opposite edge.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures.Add(texture);
        _packers.Add(packer);
        return _textures.Count - 1;
    }

    public void Dispose()
    {
        foreach (var t in _textures)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
        _packers.Clear();
    }
}
