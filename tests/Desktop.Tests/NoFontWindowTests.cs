/*
 * Runs the game as a separate process and judges it by its exit code, its standard error and a
 * screenshot. Fonts are taken away by a fontconfig file that lists no font folder, handed over in
 * FONTCONFIG_FILE. One test draws a scene holding a single label, with and without that file; the
 * other starts the program without naming a scene and looks at the banner. xUnit builds a new
 * instance for each case, so each has its own folder for the configuration, save data and shot.
 */
using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

/// <summary>Labels are readable on a machine without any font: raylib's built-in font stands in, with a WARN.</summary>
public sealed class NoFontWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// White letters on a black clear colour and no sprites, so light pixels in the shot can be
    /// counted as the label's ink.
    /// </summary>
    private const string Words = """
        scene: Words
        clear: "#000000"
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Canvas
            canvas: true
            children:
              - name: Words
                label: { text: "Readable words", color: "#ffffff", size: 120, box: [800, 400] }
        """;

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_label_is_drawn_with_or_without_system_fonts(bool withoutFonts)
    {
        NeedsDisplay.Check();
        var content = ContentCopy.Make(_dir, ("Words", Words));
        var environment = new Dictionary<string, string?>();
        if (withoutFonts)
        {
            // A font configuration that knows no font folder: the machine has no fonts.
            var conf = Path.Combine(_dir, "fonts.conf");
            // The cachedir keeps fontconfig's cache inside the test's folder, so Dispose removes
            // it too.
            File.WriteAllText(conf, $"<?xml version=\"1.0\"?><fontconfig><cachedir>{Path.Combine(_dir, "fc-cache")}</cachedir></fontconfig>");
            environment["FONTCONFIG_FILE"] = conf;
        }
        var shot = Path.Combine(_dir, "words.png");

        var run = GameProcess.Run(new[]
        {
            "--content", content, "--data-dir", Path.Combine(_dir, "data"), "--scene", "Words",
            "--windowed", "540x960", "--screenshot", shot, "--frames", "5",
        }, environment);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        // This holds both ways: with the system's fonts the warning must be absent, so that case
        // needs a machine with a font installed.
        Assert.Equal(withoutFonts, run.Stderr.Contains(" WARN No font found on this system"));
        var png = Picture.Load(shot);
        int ink = png.CountLight(0, 0, png.Width, png.Height);
        // The window has 540 × 960 = 518,400 pixels, so the bound asks for about 0.3% of them.
        Assert.True(ink > 1500, $"only {ink} light pixels: the label is blank");
    }

    [SkippableFact]
    public void The_banner_shows_its_words_without_system_fonts()
    {
        NeedsDisplay.Check();
        var conf = Path.Combine(_dir, "fonts.conf");
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?><fontconfig><cachedir>{Path.Combine(_dir, "fc-cache")}</cachedir></fontconfig>");
        var shot = Path.Combine(_dir, "title.png");

        var run = GameProcess.Run(["--data-dir", Path.Combine(_dir, "data"), "--windowed", "540x960", "--screenshot", shot],
            new Dictionary<string, string?> { ["FONTCONFIG_FILE"] = conf });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains(" WARN No font found on this system", run.Stderr);
        int ink = Picture.Load(shot).BannerWords();
        // The banner's words are baked into its picture, apart from the labels; they came out blank.
        Assert.True(ink > 80, $"only {ink} light pixels where the banner's title is: its words are missing");
    }
}
