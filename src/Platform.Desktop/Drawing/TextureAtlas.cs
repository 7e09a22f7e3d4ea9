using Raylib_cs;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>Where a picture lives: a page of the atlas and its pixel rectangle there.</summary>
public readonly record struct AtlasRegion(int Page, Rectangle Source);

/// <summary>
/// A few large GPU textures holding many pictures, since every texture switch costs a draw
/// call. Pictures too big to share a page get a texture of their own.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    public const int Padding = 2;
    private const int MaxShared = PageSize / 2;

    private readonly List<Texture2D> _textures = new();
    private readonly List<ShelfPacker?> _packers = new();

    public int PageCount => _textures.Count;

    public Texture2D Texture(int page) => _textures[page];

    /// <summary>Reserves a rectangle of the given size; its pixels are undefined until uploaded.</summary>
    public AtlasRegion Reserve(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width > MaxShared || height > MaxShared)
            return new AtlasRegion(AddPage(width, height, packer: null), new Rectangle(0, 0, width, height));
        for (int page = 0; page < _packers.Count; page++)
            if (_packers[page] is { } p && p.TryPlace(width, height, out var x, out var y))
                return new AtlasRegion(page, new Rectangle(x, y, width, height));
        var packer = new ShelfPacker(PageSize, Padding);
        int index = AddPage(PageSize, PageSize, packer);
        packer.TryPlace(width, height, out var nx, out var ny);
        return new AtlasRegion(index, new Rectangle(nx, ny, width, height));
    }

    /// <summary>Copies a premultiplied RGBA bitmap of the region's size into the region.</summary>
    public unsafe void Upload(AtlasRegion region, SKBitmap bitmap)
    {
        var pixels = bitmap.GetPixels();
        Raylib.UpdateTextureRec(_textures[region.Page], region.Source, (void*)pixels);
    }

    private int AddPage(int width, int height, ShelfPacker? packer)
    {
        var blank = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures.Add(texture);
        _packers.Add(packer);
        return _textures.Count - 1;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        _packers.Clear();
    }
}
