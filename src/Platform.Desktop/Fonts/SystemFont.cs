using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Fonts;

/// <summary>
/// The face labels are drawn in: on Windows a file from the fonts folders (the system's, then the
/// user's), Segoe UI or Arial first, else whatever is there; elsewhere the system's sans-serif
/// through fontconfig or Core Text. Null when there is none with letters in it.
/// </summary>
public static class SystemFont
{
    /// <summary>Windows' own faces in the order they are wanted, bold first: the labels are bold.</summary>
    public static readonly IReadOnlyList<string> WindowsFaces =
        ["segoeuib.ttf", "segoeui.ttf", "arialbd.ttf", "arial.ttf", "tahomabd.ttf", "tahoma.ttf", "verdanab.ttf", "verdana.ttf"];

    public static SKTypeface? Find()
    {
        if (!OperatingSystem.IsWindows())
        {
            var face = SKTypeface.FromFamilyName("sans-serif", SKFontStyle.Bold) ?? SKTypeface.Default;
            return HasLetters(face) ? face : null;
        }
        string[] folders =
        [
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"),
        ];
        foreach (var folder in folders)
            if (folder.Length > 0 && FromFolder(folder, WindowsFaces) is { } face) return face;
        return null;
    }

    /// <summary>The first of the preferred files in folder that loads and has letters, else the first
    /// such font file there by name (TrueType, OpenType or a collection); null when none.</summary>
    public static SKTypeface? FromFolder(string folder, IReadOnlyList<string> preferred)
    {
        if (!Directory.Exists(folder)) return null;
        foreach (var name in preferred)
            if (Load(Path.Combine(folder, name)) is { } face) return face;
        var rest = Directory.EnumerateFiles(folder)
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc")
            .Order(StringComparer.OrdinalIgnoreCase);
        foreach (var file in rest)
            if (Load(file) is { } face) return face;
        return null;
    }

    private static SKTypeface? Load(string file)
    {
        if (!File.Exists(file)) return null;
        var face = SKTypeface.FromFile(file);
        if (face == null) return null;
        if (HasLetters(face)) return face;
        face.Dispose();
        return null;
    }

    // Skia's fallback face on a machine without fonts has no glyphs at all.
    private static bool HasLetters(SKTypeface face)
    {
        using var font = new SKFont(face);
        return face.GlyphCount > 0 && font.GetGlyph('A') != 0;
    }
}
