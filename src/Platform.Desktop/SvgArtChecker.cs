using System.Collections.Concurrent;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop.Drawing;

namespace EscapeRoom.Platform.Desktop;

/// <summary>Checks art files for the scene loader and --check: present and parseable as SVG.</summary>
public static class SvgArtChecker
{
    /// <summary>A check returning null for a fine SVG, else a message naming the file. Each file is parsed once.</summary>
    public static Func<string, string?> For(ContentFolder content)
    {
        var verdicts = new ConcurrentDictionary<string, string?>(StringComparer.Ordinal);
        return art => verdicts.GetOrAdd(art, a =>
        {
            var (svg, problem) = SvgLibrary.Read(content, a);
            svg?.Dispose();
            return problem;
        });
    }
}
