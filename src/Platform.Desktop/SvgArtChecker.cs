using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop.Drawing;

namespace EscapeRoom.Platform.Desktop;

/// <summary>Checks art files for the scene loader and --check: present and parseable as SVG.</summary>
public static class SvgArtChecker
{
    /// <summary>A check returning null for a fine SVG, else a message naming the file. Each file is parsed for it at most once per process; the verdict is kept, the picture only briefly (shared with drawing).</summary>
    public static Func<string, string?> For(ContentFolder content)
    {
        var library = SvgLibrary.For(content);
        return library.Check;
    }
}
