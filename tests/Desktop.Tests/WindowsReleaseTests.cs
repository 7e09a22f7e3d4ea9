using System.Text.Json;
using System.Text.RegularExpressions;
using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Core;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// The Windows release as a player on Windows runs it, under Wine: the content check, the
/// walkthrough headless and in a window, the title drawn, its folders, and the save store's
/// damage table against the same table played by the Linux build.
/// </summary>
public sealed partial class WindowsReleaseTests : IClassFixture<Wine>, IDisposable
{
    private readonly Wine _wine;
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-win-").FullName;

    public WindowsReleaseTests(Wine wine) => _wine = wine;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Walkthrough => Path.Combine(Repo.Content, "walkthrough.yaml");

    private static List<JsonElement> Events(string stdout) =>
        stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private static string? LastScene(string stdout) =>
        Events(stdout).Where(e => e.GetProperty("event").GetString() == "scene").Select(e => e.GetProperty("name").GetString()).LastOrDefault();

    [SkippableFact]
    public void It_checks_its_content_and_plays_the_walkthrough_headless_on_a_drive_letter_path()
    {
        var exe = Wine.Release();
        var version = _wine.Run(exe, ["--version"]);
        Assert.True(version.ExitCode == 0 && version.Stdout.StartsWith("0.", StringComparison.Ordinal), $"--version: exit {version.ExitCode}: {version.Stdout}{version.Stderr}");
        var check = _wine.Run(exe, ["--check"]);
        Assert.True(check.ExitCode == 0, $"--check: exit {check.ExitCode}\n{check.Stderr}");
        Assert.Contains("content OK", check.Stdout);
        var bad = _wine.Run(exe, ["--windowed", "wide"]);
        Assert.Equal(2, bad.ExitCode);

        var data = Path.Combine(_dir, "data");
        var run = _wine.Run(exe, ["--headless", "--scene", "GameScene", "--data-dir", Wine.WindowsPath(data), "--script", Wine.WindowsPath(Walkthrough)]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Equal("Clear", LastScene(run.Stdout));
        Assert.True(File.Exists(Path.Combine(data, "SaveFile.sav")), "no progress file in the --data-dir given as Z:\\…");
        Assert.True(File.Exists(Path.Combine(data, "escape-room.log")), "no log beside the data");
        // Log lines reach the pipe as UTF-8 (the ad code's Japanese lines among them), not as '?'.
        Assert.DoesNotContain("???", run.Stderr);
    }

    [SkippableFact]
    public void Without_a_data_folder_saves_and_the_log_go_to_LOCALAPPDATA()
    {
        var exe = Wine.Release();
        var script = Path.Combine(_dir, "steps.yaml");
        File.WriteAllText(script, "- tap: Stage/DoorWall/Book\n- dump: true\n");

        var run = _wine.Run(exe, ["--headless", "--scene", "GameScene", "--script", Wine.WindowsPath(script)]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var users = Path.Combine(_wine.Prefix, "drive_c", "users");
        var folder = Directory.EnumerateDirectories(users)
            .Select(u => Path.Combine(u, "AppData", "Local", "escape-room"))
            .SingleOrDefault(Directory.Exists);
        Assert.True(folder != null, $"no escape-room folder in any user's AppData\\Local under {users}");
        Assert.True(File.Exists(Path.Combine(folder, "SaveFile.sav")), $"no SaveFile.sav in {folder}");
        Assert.True(File.Exists(Path.Combine(folder, "escape-room.log")), $"no escape-room.log in {folder}");
    }

    [SkippableFact]
    public void The_title_is_drawn_in_a_window_with_the_banners_words()
    {
        var exe = Wine.Release();
        NeedsDisplay.Check();
        var shot = Path.Combine(_dir, "title.png");

        var run = _wine.Run(exe, ["--data-dir", Wine.WindowsPath(Path.Combine(_dir, "data")), "--windowed", "540x960", "--screenshot", Wine.WindowsPath(shot)]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("Scene 'Title' loaded", run.Stderr);
        // The X11-only input path is left out with one line, not tried.
        Assert.Contains("No X11 here: quick clicks are read from the window system's per-frame state only", run.Stderr);
        var png = Picture.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 100, "the frame holds almost no distinct colours: the title is not drawn");
        // The cream sign with the game's name, and the banner's words, whichever font they come in.
        int sign = png.CountLight(png.Width / 10, png.Height * 7 / 100, png.Width * 9 / 10, png.Height * 22 / 100);
        Assert.True(sign > 20_000, $"only {sign} light pixels where the title's sign hangs");
        int words = png.BannerWords();
        Assert.True(words > 80, $"only {words} light pixels where the banner's words are");
    }

    [SkippableFact]
    public void A_face_in_the_Windows_fonts_folder_draws_the_labels()
    {
        var exe = Wine.Release();
        NeedsDisplay.Check();
        var dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        Skip.IfNot(File.Exists(dejaVu), $"no {dejaVu} to put in the fonts folder (fonts-dejavu-core)");
        var fonts = Path.Combine(_wine.Prefix, "drive_c", "windows", "Fonts");
        Directory.CreateDirectory(fonts);
        var arial = Path.Combine(fonts, "arialbd.ttf");
        File.Copy(dejaVu, arial, overwrite: true);
        try
        {
            var shot = Path.Combine(_dir, "title.png");
            var run = _wine.Run(exe, ["--data-dir", Wine.WindowsPath(Path.Combine(_dir, "data")), "--windowed", "540x960", "--screenshot", Wine.WindowsPath(shot)]);

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
            Assert.DoesNotContain("No font found", run.Stderr);
            Assert.True(Picture.Load(shot).BannerWords() > 80, "the banner's words are missing");
        }
        finally
        {
            File.Delete(arial);
        }
    }

    // Windows unloads the native libraries as the process ends: an audio device still running
    // under them crashed the release at exit under Wine (exit 139, about 1 run in 30). Linux ends
    // the process past that teardown, so it skips the close (up to a second on PulseAudio).
    [SkippableFact]
    public void Only_the_Windows_release_closes_its_audio_device_before_the_process_ends()
    {
        var exe = Wine.Release();
        NeedsDisplay.Check();
        var trace = new Dictionary<string, string?> { [StartupTrace.Variable] = "1" };
        string[] timed = ["--windowed", "540x960", "--frames", "1"];

        var windows = _wine.Run(exe, ["--data-dir", Wine.WindowsPath(Path.Combine(_dir, "win")), .. timed], environment: trace);
        var linux = GameProcess.Run(["--content", Repo.Content, "--data-dir", Path.Combine(_dir, "linux"), .. timed], trace);

        Assert.True(windows.ExitCode == 0, $"Windows: exit {windows.ExitCode}\n{windows.Stderr}");
        Assert.True(linux.ExitCode == 0, $"Linux: exit {linux.ExitCode}\n{linux.Stderr}");
        var onWindows = TraceMarks(windows.Stderr);
        int quit = onWindows.IndexOf("session quit"), closed = onWindows.IndexOf("audio closed"), window = onWindows.IndexOf("window closed");
        Assert.True(quit >= 0 && closed > quit && window > closed, $"Windows: the audio device is not closed between quitting and the window closing\n{windows.Stderr}");
        var onLinux = TraceMarks(linux.Stderr);
        Assert.Contains("session quit", onLinux);
        Assert.DoesNotContain("audio closed", onLinux);
    }

    private static List<string> TraceMarks(string stderr) =>
        stderr.Split('\n').Where(l => l.StartsWith(StartupTrace.Prefix, StringComparison.Ordinal)).Select(l => l.Split(' ', 4)[3].TrimEnd('\r')).ToList();

    [SkippableFact]
    public void The_walkthrough_plays_in_a_window_to_the_clear_screen()
    {
        var exe = Wine.Release();
        NeedsDisplay.Check();
        var shot = Path.Combine(_dir, "clear.png");

        var run = _wine.Run(exe, ["--data-dir", Wine.WindowsPath(Path.Combine(_dir, "data")), "--windowed", "540x960", "--scene", "GameScene",
            "--script", Wine.WindowsPath(Walkthrough), "--screenshot", Wine.WindowsPath(shot)], timeoutSeconds: 300);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Equal("Clear", LastScene(run.Stdout));
        Assert.True(Picture.Load(shot).DistinctColours(0, 0, 540, 960) > 100, "the clear screen is not drawn");
    }

    // The damage table: what is in the data folder before the game scene starts. Each case is
    // played by the Linux build and by the Windows release on copies of the same folder; the
    // store must come out of it the same way on both: the same files left (a damaged file moved
    // aside, the backup used), the same values read back, as many ERROR and WARN lines.
    public static TheoryData<string> DamageCases => new(Damages.Keys);

    private static readonly Dictionary<string, Action<string, byte[]>> Damages = new()
    {
        ["a new game"] = (_, _) => { },
        ["a sound progress file"] = (dir, sound) => File.WriteAllBytes(Path.Combine(dir, "SaveFile.sav"), sound),
        ["a damaged progress file beside a sound backup"] = (dir, sound) =>
        {
            File.WriteAllText(Path.Combine(dir, "SaveFile.sav"), "escape-room-save 1 crc32=00000000 length=3\nabc");
            File.WriteAllBytes(Path.Combine(dir, "SaveFile.sav.bak"), sound);
        },
        ["a damaged progress file and no backup"] = (dir, sound) => File.WriteAllBytes(Path.Combine(dir, "SaveFile.sav"), sound[..(sound.Length / 2)]),
        ["a missing progress file beside a sound backup"] = (dir, sound) => File.WriteAllBytes(Path.Combine(dir, "SaveFile.sav.bak"), sound),
        ["leftovers of an interrupted save"] = (dir, sound) =>
        {
            File.WriteAllBytes(Path.Combine(dir, "SaveFile.sav"), sound);
            File.WriteAllText(Path.Combine(dir, "SaveFile.sav.tmp-00c0ffee00c0ffee"), "half a sa");
        },
        ["the progress file's name taken by a folder"] = (dir, _) => Directory.CreateDirectory(Path.Combine(dir, "SaveFile.sav")),
        ["a damaged settings file"] = (dir, _) => File.WriteAllText(Path.Combine(dir, "SaveFile2.sav"), "not a save"),
    };

    // The room's first step saves several times, so each save after the first replaces a file
    // and keeps the old one as the backup (the hard link on Windows too); a restart reads it all back.
    private static string DamageScript =>
        "- dump: true\n" + File.ReadAllText(Path.Combine(Repo.Root, "tests", "Game.Tests", "Room", "Steps", "step00.yaml")) + "- restart: true\n- dump: true\n";

    [SkippableTheory]
    [MemberData(nameof(DamageCases))]
    public void Saves_come_through_the_damage_table_as_on_Linux(string damage)
    {
        var exe = Wine.Release();
        var script = Path.Combine(_dir, "steps.yaml");
        File.WriteAllText(script, DamageScript);
        var sound = SoundProgressFile();

        var linux = Path.Combine(_dir, "linux");
        var windows = Path.Combine(_dir, "windows");
        foreach (var dir in new[] { linux, windows })
        {
            Directory.CreateDirectory(dir);
            Damages[damage](dir, sound);
        }
        var onLinux = GameProcess.Run(["--headless", "--scene", "GameScene", "--data-dir", linux, "--script", script]);
        var onWindows = _wine.Run(exe, ["--headless", "--scene", "GameScene", "--data-dir", Wine.WindowsPath(windows), "--script", Wine.WindowsPath(script)]);

        Assert.True(onLinux.ExitCode == 0, $"{damage}: the Linux build exited {onLinux.ExitCode}\n{onLinux.Stderr}");
        Assert.True(onWindows.ExitCode == 0, $"{damage}: the Windows release exited {onWindows.ExitCode}\n{onWindows.Stderr}");
        Assert.Equal(Files(linux), Files(windows));
        if (damage == "a new game") Assert.Contains("SaveFile.sav.bak", Files(windows));
        Assert.Equal(Saves(onLinux.Stdout), Saves(onWindows.Stdout));
        Assert.Equal(Levels(onLinux.Stdout), Levels(onWindows.Stdout));
    }

    private byte[] SoundProgressFile()
    {
        var dir = Path.Combine(_dir, "sound");
        var script = Path.Combine(_dir, "take-the-book.yaml");
        File.WriteAllText(script, "- tap: Stage/DoorWall/Book\n");
        var run = GameProcess.Run(["--headless", "--scene", "GameScene", "--data-dir", dir, "--script", script]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        return File.ReadAllBytes(Path.Combine(dir, "SaveFile.sav"));
    }

    [GeneratedRegex(@"\d{8}T\d{6}Z(-\d+)?")]
    private static partial Regex Timestamp();

    // The folder's entries, a damaged copy's time of day left out, the log (whose lines differ in paths) too.
    private static List<string> Files(string dir) =>
        Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName)
            .Where(n => !n!.StartsWith("escape-room.log", StringComparison.Ordinal))
            .Select(n => Timestamp().Replace(n!, "TIME") + (Directory.Exists(Path.Combine(dir, n!)) ? "/" : ""))
            .Order(StringComparer.Ordinal).ToList();

    private static List<string> Saves(string stdout) =>
        Events(stdout).Where(e => e.GetProperty("event").GetString() == "dump").Select(e => e.GetProperty("saves").GetRawText()).ToList();

    private static string Levels(string stdout)
    {
        var logs = Events(stdout).Where(e => e.GetProperty("event").GetString() == "log").Select(e => e.GetProperty("level").GetString()).ToList();
        return $"{logs.Count(l => l == "ERROR")} ERROR, {logs.Count(l => l == "WARN")} WARN";
    }
}
