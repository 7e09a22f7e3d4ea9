using System.Numerics;
using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Components;

/// <summary>A picture from content/art drawn centred on its object (plus Offset), Size in the layer's units.</summary>
public sealed class SpriteRenderer
{
    public SpriteRenderer(string art, Vector2 size)
    {
        Art = art;
        Size = size;
    }

    /// <summary>The SVG file name under content/art.</summary>
    public string Art { get; set; }
    public Vector2 Size { get; set; }
    public Rgba Tint { get; set; } = Rgba.White;
    public Vector2 Offset { get; set; }
}
