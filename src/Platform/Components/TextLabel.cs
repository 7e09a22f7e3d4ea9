using System.Numerics;
using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Components;

public enum TextAlign { Left, Center, Right }

/// <summary>A text display with settable text and colour; Version changes whenever either does.</summary>
public sealed class TextLabel
{
    private string _text = "";
    private Rgba _color = Rgba.White;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Version++;
        }
    }

    public Rgba Color
    {
        get => _color;
        set
        {
            if (value == _color) return;
            _color = value;
            Version++;
        }
    }

    /// <summary>Font size in the layer's units.</summary>
    public float FontSize { get; set; } = 48;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>The label's box (width, height) in the layer's units; also its tap area.</summary>
    public Vector2 Box { get; set; } = new(300, 80);
    public Vector2 Offset { get; set; }

    /// <summary>Bumped on every change of text or colour, so renderers rebuild only then.</summary>
    public int Version { get; private set; }
}
