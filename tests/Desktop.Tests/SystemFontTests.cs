/*
 * Builds a fonts folder for each case from copies of DejaVu files and junk text, then asks
 * SystemFont which face it picks with the Windows name list. The picked file is recognised by
 * weight: the family name comes from inside the font, not from the file name, so rows with two
 * good files pair a regular face with a bold one.
 */
using EscapeRoom.Platform.Desktop.Fonts;

namespace EscapeRoom.Desktop.Tests;

/// <summary>The Windows lookup of a fonts folder, on real font files: preferred names first, broken files passed over.</summary>
public sealed class SystemFontTests : IDisposable
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu";
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-font-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Null means no face may be found. The last row lists b.ttf first so that creation order
    /// cannot pass for name order, and zz.TTF requires the extension to match in any case.
    /// </summary>
    public static TheoryData<string, string[], string?> Folders => new()
    {
        // files as "name=source" (source a DejaVu file, or "junk"), and the file whose face is expected
        { "empty", [], null },
        { "only broken files", ["arial.ttf=junk", "other.otf=junk"], null },
        { "not a font by its extension", ["notes.txt=DejaVuSans.ttf"], null },
        { "a preferred name wins over the order by name", ["aaa.ttf=DejaVuSans.ttf", "arialbd.ttf=DejaVuSans-Bold.ttf"], "arialbd.ttf" },
        { "bold Segoe UI before Arial", ["arial.ttf=DejaVuSans.ttf", "segoeuib.ttf=DejaVuSans-Bold.ttf"], "segoeuib.ttf" },
        { "a broken preferred file is passed over", ["segoeuib.ttf=junk", "zz.TTF=DejaVuSans.ttf"], "zz.TTF" },
        { "else the first by name", ["b.ttf=DejaVuSans-Bold.ttf", "a.ttf=DejaVuSans.ttf"], "a.ttf" },
    };

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void A_fonts_folder_gives_the_wanted_face(string what, string[] files, string? expected)
    {
        Skip.IfNot(File.Exists(Path.Combine(DejaVu, "DejaVuSans.ttf")), $"no DejaVu fonts in {DejaVu} to build the folders from (fonts-dejavu-core)");
        foreach (var entry in files)
        {
            // For example, "arialbd.ttf=DejaVuSans-Bold.ttf" puts a copy of the bold font in the
            // folder under the name arialbd.ttf.
            var (name, source) = (entry.Split('=')[0], entry.Split('=')[1]);
            var target = Path.Combine(_dir, name);
            if (source == "junk") File.WriteAllText(target, "not a font at all");
            else File.Copy(Path.Combine(DejaVu, source), target);
        }

        using var face = SystemFont.FromFolder(_dir, SystemFont.WindowsFaces);

        if (expected == null)
        {
            Assert.True(face == null, $"{what}: found {face?.FamilyName}");
            return;
        }
        Assert.True(face != null, $"{what}: no face found");
        // Goes back from the expected file name to its source. Single throws if a row expects a
        // file it does not list exactly once.
        var source0 = files.Single(f => f.StartsWith(expected + "=", StringComparison.Ordinal)).Split('=')[1];
        bool bold = source0.Contains("Bold", StringComparison.Ordinal);
        Assert.True(face.IsBold == bold, $"{what}: expected the face of {expected} ({source0}), got {face.FamilyName} bold={face.IsBold}");
    }

    /// <summary>
    /// The folder is never created, so the lookup must answer null rather than throw.
    /// </summary>
    [Fact]
    public void A_missing_folder_gives_none() =>
        Assert.Null(SystemFont.FromFolder(Path.Combine(_dir, "nowhere"), SystemFont.WindowsFaces));
}
