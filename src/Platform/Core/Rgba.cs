/*
 * Holds a colour as four floats and converts it from hex text and to a bracketed list. The
 * constructor does not clamp, so keeping channels within 0 to 1 is up to the caller.
 */
using System.Globalization;

namespace EscapeRoom.Platform.Core;

/// <summary>A colour as red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa"; false for anything else.</summary>
    public static bool TryParseHex(string text, out Rgba colour)
    {
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        var channels = new float[4] { 1, 1, 1, 1 };
        // Seven characters give three channels and nine give four; without the fourth, alpha keeps
        // its 1. "#ff8000" becomes 1, 128/255 (about 0.502), 0, 1.
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.AsSpan(1 + 2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b)) return false;
            channels[i] = b / 255f;
        }
        colour = new Rgba(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point apart from the separating commas.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{R}, {G}, {B}, {A}]");
}
