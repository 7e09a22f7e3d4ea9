/*
 * Runs the built escape-room.dll in a child dotnet process and asserts on its exit code, standard
 * output and standard error. Program gives the run a throwaway home folder and hands over to
 * ProgramIn, which starts the process and collects both streams; the log test calls ProgramIn
 * itself because it looks into that home afterwards. Tests that need faulty content edit the copy
 * CopyContent makes, so the repository's own files stay as they are. The exit codes expected are 0
 * for success, 1 for faults that --check finds and 2 for refused arguments or scripts.
 */
using System.Diagnostics;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Runner;

/// <summary>The built program run as a user would: exit codes and what it prints.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so fixed names such as
    /// steps.yaml, data and content under this folder can't collide between cases.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("er-cli-").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failed one, so the folder is
        // left behind in that case.
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The home folder is gone when this returns, even after a timeout. A test that has to read
    /// what the run left in the platform folders must call ProgramIn with a home of its own.
    /// </summary>
    internal static (int Code, string Out, string Err) Program(params string[] args)
    {
        // The player's folders stay out of reach: data, log and cache all go to a folder of the run's own.
        var folders = Directory.CreateTempSubdirectory("er-cli-home-").FullName;
        try
        {
            return ProgramIn(folders, args);
        }
        finally
        {
            // Swallowed here, a failed delete can't replace an exception on its way out of the
            // run.
            try { Directory.Delete(folders, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The program with its platform folders (data, log, cache) under home.</summary>
    internal static (int Code, string Out, string Err) ProgramIn(string home, params string[] args)
    {
        // The program is looked up in the test's output folder, so it has to be built into there
        // before these tests can start it.
        var dll = Path.Combine(AppContext.BaseDirectory, "escape-room.dll");
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        // ArgumentList quotes each entry by itself, so an empty value such as the one after
        // --data-dir reaches the program as an argument of its own, and a path with spaces stays
        // whole.
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in AppPaths.IsolatedEnvironment(home)) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both reads begin before the wait. Otherwise a child that fills one pipe's buffer would
        // block on writing, and the wait would run into its timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // After 60 seconds the process is killed along with its descendants, and the exception
        // carries the arguments to tell which run hung.
        if (!process.WaitForExit(60_000)) { process.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        // Waiting with a timeout doesn't promise that the streams have been read to their end;
        // Result blocks until they have, so the text is complete.
        return (process.ExitCode, output.Result, errors.Result);
    }

    // The game's room and the rooms made of content alone beside it.
    [Theory]
    [InlineData("content")]
    [InlineData("rooms/lighthouse")]
    public void Check_passes_on_the_shipped_content(string folder)
    {
        var (code, output, errors) = Program("--check", "--content", Path.Combine(GameFixture.RepoRoot, folder));
        Assert.True(code == 0, errors);
        Assert.Contains("content OK", output);
        Assert.Equal("", errors);
    }

    [Fact]
    public void Check_reports_an_unknown_field_a_bad_path_and_a_wrong_type_in_one_run()
    {
        var content = CopyContent();
        File.WriteAllText(Path.Combine(content, "scenes", "Broken.yaml"), """
            scene: Broken
            objects:
              - name: SaveData
                scripts:
                  - SaveData: { ItemBox: Nowhere, Stage: ., HintAnswerBox: ., Colour: red }
              - name: Hints
                scripts:
                  - HintAnswerBox: { boolList: [maybe] }
            """);
        var (code, _, errors) = Program("--check", "--content", content);
        Assert.Equal(1, code);
        Assert.Contains("Broken.yaml:5:67: ", errors); // unknown field
        Assert.Contains("Broken.yaml:5:30: ", errors); // bad path
        Assert.Contains("Broken.yaml:8:37: ", errors); // wrong type
        // Lines of a .NET stack trace begin this way, so a crash can't pass for a reported fault.
        Assert.DoesNotContain("   at ", errors);
    }

    [Theory]
    [InlineData("GameScene", "scene Title, ")]   // Start faded into a black screen for good
    [InlineData("Clear", "scene Title, ")]       // every fade can lead to every scene its clips name
    public void Check_follows_the_game_from_its_first_scene_and_reports_a_scene_it_can_reach_that_is_missing(string deleted, string namedIn)
    {
        var content = CopyContent();
        File.Delete(Path.Combine(content, "scenes", deleted + ".yaml"));
        var (code, _, errors) = Program("--check", "--content", content);
        Assert.Equal(1, code);
        // One line has to hold the place, the scene and the missing file together; separate
        // searches could be satisfied by parts of different messages.
        Assert.Contains(errors.Split('\n'), l => l.Contains("fade.yaml:") && l.Contains(namedIn) && l.Contains($"FadeOut may load scene '{deleted}', but there is no {deleted}.yaml"));
    }

    // The run would log "Ad unit id '' is not of the form ..." for each: a required setting is
    // the check's to find, at the place it belongs.
    [Theory]
    [InlineData("ads:", "ads: missing (the ad-unit ids banner, interstitial, appOpen, rewarded")]
    [InlineData("  rewarded:", "ads.rewarded: missing (an ad-unit id")]
    [InlineData("  interstitial:", "ads.interstitial: missing (an ad-unit id")]
    [InlineData("  otherGame:", "links.otherGame: missing (an absolute http or https address)")]
    public void Check_fails_on_game_settings_without_a_required_setting(string removed, string expected)
    {
        var content = CopyContent();
        var settings = Path.Combine(content, "game.yaml");
        var kept = new List<string>();
        bool inSection = false;
        foreach (var line in File.ReadAllLines(settings))
        {
            // A name without leading spaces is a whole section, one with them a single line.
            // Removing "ads:" also drops the indented and blank lines below it, up to the next
            // line that starts at the margin; removing "  rewarded:" drops that line and leaves
            // its neighbours.
            if (line.StartsWith(removed, StringComparison.Ordinal)) { inSection = !removed.StartsWith(' '); continue; }
            if (inSection && (line.StartsWith(' ') || line.Length == 0)) continue;
            inSection = false;
            kept.Add(line);
        }
        File.WriteAllLines(settings, kept);
        var (code, _, errors) = Program("--check", "--content", content);
        Assert.Equal(1, code);
        // The line and column are left open because they depend on the shipped settings. The
        // expected text is escaped since it holds dots and parentheses.
        Assert.Matches(@"game\.yaml:\d+:\d+: " + System.Text.RegularExpressions.Regex.Escape(expected), errors);
    }

    /// <summary>
    /// Each row pairs the arguments with a piece of the message they must produce. The x.yaml of
    /// some rows is never created: those rows expect the complaint about the combination of
    /// options, not about the file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--windowed", "wide" }, "--windowed")]
    [InlineData(new[] { "--log-level", "LOUD" }, "--log-level")]
    [InlineData(new[] { "--headless" }, "--script")]
    [InlineData(new[] { "--content", "/no/such/folder", "--check" }, "does not exist")]
    [InlineData(new[] { "--data-dir", "", "--check" }, "--data-dir: expected a folder, got an empty value")]
    [InlineData(new[] { "--content", "", "--check" }, "--content: expected a folder, got an empty value")]
    [InlineData(new[] { "--log-dir", "", "--check" }, "--log-dir: expected a folder, got an empty value")]
    [InlineData(new[] { "--headless", "--script", "" }, "--script: expected a file name, got an empty value")]
    [InlineData(new[] { "--headless", "--script", "x.yaml", "--scene", "" }, "--scene: expected a scene name, got an empty value")]
    [InlineData(new[] { "--screenshot", "", "--check" }, "--screenshot: expected a file name, got an empty value")]
    [InlineData(new[] { "--frames", "5", "--check" }, "--frames needs the window")]
    [InlineData(new[] { "--keys-only", "--check" }, "--keys-only goes with --script")]
    [InlineData(new[] { "--script", "x.yaml", "--check" }, "--script does not go with --check")]
    [InlineData(new[] { "--script", "x.yaml", "--keys-only", "--write-keys", "k.yaml" }, "--write-keys goes with --headless --keys-only")]
    [InlineData(new[] { "--headless", "--script", "x.yaml", "--write-keys", "k.yaml" }, "--write-keys goes with --headless --keys-only")]
    public void A_bad_argument_prints_usage_and_exits_2_without_a_stack_trace(string[] args, string named)
    {
        var (code, _, errors) = Program(args);
        Assert.Equal(2, code);
        Assert.Contains(named, errors);
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void Headless_plays_a_script_against_the_shipped_game_scene()
    {
        var script = Path.Combine(_temp, "steps.yaml");
        // The second dump comes after a restart, so it shows what was brought back from the save,
        // while the first shows the state in play.
        File.WriteAllText(script, "- tap: Stage/DoorWall/Book\n- wait: 0.2\n- dump: true\n- restart: true\n- dump: true\n");
        var (code, output, errors) = Program("--headless", "--script", script, "--scene", "GameScene", "--data-dir", Path.Combine(_temp, "data"),
            "--content", Path.Combine(GameFixture.RepoRoot, "content"));
        Assert.True(code == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each event is one line of JSON, and both parts must stand in the same line. These are
        // plain text searches, so they rely on the output having no spaces around its colons and,
        // for the object states below, on active coming first.
        Assert.Contains(lines, l => l.Contains("\"event\":\"sound\"") && l.Contains("\"clip\":\"Get\""));
        var dumps = lines.Where(l => l.Contains("\"event\":\"dump\"")).ToArray();
        Assert.Equal(2, dumps.Length);
        Assert.All(dumps, d => Assert.Contains("\"ChildActiveStates\":{", d));
        // The Book taken from the door wall's floor: gone from the floor and in the box, before and after the restart.
        Assert.All(dumps, d => Assert.Contains("\"Stage/DoorWall/Book\":{\"active\":false", d));
        Assert.All(dumps, d => Assert.Contains("\"Canvas/UI/ItemBox/Book\":{\"active\":true", d));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--keys-only")]   // the window's replay: refused before the window opens, so no display is needed
    public void A_script_with_a_bad_value_is_refused_whole_before_anything_plays(string mode)
    {
        // The bad wait used to fail only once the tap had played, been saved and printed.
        var script = Path.Combine(_temp, "steps.yaml");
        File.WriteAllText(script, "- tap: Stage/DoorWall/Book\n- dump: true\n- wait: 5000\n- key: escape\n");
        var data = Path.Combine(_temp, "data");
        var (code, output, errors) = Program(mode, "--script", script, "--scene", "GameScene", "--data-dir", data,
            "--content", Path.Combine(GameFixture.RepoRoot, "content"));
        Assert.Equal(2, code);
        // The dump would have printed here, so empty output shows that it wasn't reached.
        Assert.Equal("", output);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith($"{script}:3:9: step 3 (wait): expected a number of seconds from 0 to 3600", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"{script}:4:8: step 4 (key): unknown key 'escape'", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(data, "SaveFile.sav")), "the tap before the bad step was played and saved");
    }

    [Fact]
    public void Headless_only_checks_that_art_is_there_and_check_parses_it()
    {
        // The title's background, made unreadable: the headless host draws nothing, so it plays on.
        var content = CopyContent();
        File.WriteAllText(Path.Combine(content, "art", "title_background.svg"), "not an svg at all");
        var script = Path.Combine(_temp, "steps.yaml");
        File.WriteAllText(script, "- frames: 2\n");

        // Both runs use the same damaged copy, so the different exit codes come from the mode
        // alone.
        var headless = Program("--headless", "--script", script, "--scene", "Title", "--data-dir", Path.Combine(_temp, "data"), "--content", content);
        var check = Program("--check", "--content", content);

        Assert.True(headless.Code == 0, headless.Err);
        Assert.Equal(1, check.Code);
        Assert.Contains("title_background.svg is not a readable SVG", check.Err);
    }

    /// <summary>
    /// The places are written as markers because this data is static and has no test folder yet;
    /// Place turns them into paths inside the test.
    /// </summary>
    public static TheoryData<string, string[], string, string> LogPlaces => new()
    {
        // case, extra arguments (DATA and LOGS stand for folders of the test), where the data and the log go
        { "--data-dir alone", ["--data-dir", "DATA"], "DATA", "DATA" },
        { "--data-dir and --log-dir", ["--data-dir", "DATA", "--log-dir", "LOGS"], "DATA", "LOGS" },
        { "the platform's folders", [], "HOME/data/escape-room", "HOME/state/escape-room" },
    };

    [Theory]
    [MemberData(nameof(LogPlaces))]
    public void A_headless_run_writes_its_log_where_it_should_and_keeps_the_files_private(string label, string[] extra, string dataAt, string logAt)
    {
        var home = Path.Combine(_temp, "home");
        // Replace is case-sensitive, so the lower-case data in "HOME/data" and "--data-dir" is
        // left alone. The parent folder "new" doesn't exist beforehand, so the run has to create
        // the whole path.
        string Place(string p) => p.Replace("HOME", home).Replace("DATA", Path.Combine(_temp, "new", "data")).Replace("LOGS", Path.Combine(_temp, "new", "logs"));
        var script = Path.Combine(_temp, "steps.yaml");
        File.WriteAllText(script, "- tap: Stage/DoorWall/Book\n- wait: 1.5\n");
        var (code, _, errors) = ProgramIn(home, ["--headless", "--script", script, "--scene", "GameScene",
            "--content", Path.Combine(GameFixture.RepoRoot, "content"), .. extra.Select(Place)]);
        Assert.True(code == 0, $"{label}: {errors}");

        var data = Place(dataAt);
        var log = Path.Combine(Place(logAt), "escape-room.log");
        Assert.True(File.Exists(log), $"{label}: no log at {log}");
        Assert.Contains(" INFO Nodata", File.ReadAllText(log));
        Assert.True(File.Exists(Path.Combine(data, "SaveFile.sav")), $"{label}: no save in {data}");
        // Nothing of the run lands in the platform's folders unless they are the ones asked for.
        foreach (var platform in new[] { "data", "state", "cache" })
        {
            var folder = Path.Combine(home, platform, "escape-room");
            // With the platform's folders in use, data and state are skipped and only cache must
            // be absent; with --data-dir given, all three must be.
            if (!data.StartsWith(folder) && !log.StartsWith(folder)) Assert.False(Directory.Exists(folder), $"{label}: the run made {folder}");
        }
        // File.GetUnixFileMode isn't supported on Windows, so the permission checks end here.
        if (OperatingSystem.IsWindows()) return;
        // Compared for equality, these are modes 700 for folders and 600 for files: a single bit
        // for group or others fails the test.
        const UnixFileMode folderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode fileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(folderMode, File.GetUnixFileMode(data));
        Assert.Equal(folderMode, File.GetUnixFileMode(Path.GetDirectoryName(log)!));
        Assert.Equal(fileMode, File.GetUnixFileMode(Path.Combine(data, "SaveFile.sav")));
        Assert.Equal(fileMode, File.GetUnixFileMode(log));
    }

    /// <summary>
    /// Call it once per test: the target name is fixed and File.Copy doesn't overwrite, so a second
    /// call would throw.
    /// </summary>
    private string CopyContent()
    {
        var target = Path.Combine(_temp, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(GameFixture.RepoRoot, "content"), "*", SearchOption.AllDirectories))
        {
            // The path relative to the content root keeps subfolders, so scenes/Clear.yaml lands
            // in scenes under the target. File.Copy doesn't create folders, hence the
            // CreateDirectory first, which does nothing where the folder exists.
            var to = Path.Combine(target, Path.GetRelativePath(Path.Combine(GameFixture.RepoRoot, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
