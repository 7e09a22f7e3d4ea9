using System.Diagnostics;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Runner;

/// <summary>The built program run as a user would: exit codes and what it prints.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("er-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { }
    }

    internal static (int Code, string Out, string Err) Program(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "escape-room.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Path.GetTempPath(), "er-cli-state");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) { process.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (process.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void Check_passes_on_the_shipped_content()
    {
        var (code, output, errors) = Program("--check", "--content", Path.Combine(GameFixture.RepoRoot, "content"));
        Assert.True(code == 0, errors);
        Assert.Contains("content OK", output);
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
        Assert.DoesNotContain("   at ", errors);
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--windowed", "wide" }, "--windowed")]
    [InlineData(new[] { "--log-level", "LOUD" }, "--log-level")]
    [InlineData(new[] { "--headless" }, "--script")]
    [InlineData(new[] { "--content", "/no/such/folder", "--check" }, "does not exist")]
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
        File.WriteAllText(script, "- tap: Stage/Box\n- wait: 0.2\n- dump: true\n- restart: true\n- dump: true\n");
        var (code, output, errors) = Program("--headless", "--script", script, "--scene", "GameScene", "--data-dir", Path.Combine(_temp, "data"),
            "--content", Path.Combine(GameFixture.RepoRoot, "content"));
        Assert.True(code == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("\"event\":\"sound\"") && l.Contains("\"clip\":\"Pon\""));
        var dumps = lines.Where(l => l.Contains("\"event\":\"dump\"")).ToArray();
        Assert.Equal(2, dumps.Length);
        Assert.All(dumps, d => Assert.Contains("\"ChildActiveStates\":{", d));
        Assert.All(dumps, d => Assert.Contains("\"Stage/BoxOpen\":{\"active\":true", d));
    }

    [Fact]
    public void Headless_only_checks_that_art_is_there_and_check_parses_it()
    {
        // The title's background, made unreadable: the headless host draws nothing, so it plays on.
        var content = CopyContent();
        File.WriteAllText(Path.Combine(content, "art", "title_background.svg"), "not an svg at all");
        var script = Path.Combine(_temp, "steps.yaml");
        File.WriteAllText(script, "- frames: 2\n");

        var headless = Program("--headless", "--script", script, "--scene", "Title", "--data-dir", Path.Combine(_temp, "data"), "--content", content);
        var check = Program("--check", "--content", content);

        Assert.True(headless.Code == 0, headless.Err);
        Assert.Equal(1, check.Code);
        Assert.Contains("title_background.svg is not a readable SVG", check.Err);
    }

    private string CopyContent()
    {
        var target = Path.Combine(_temp, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(GameFixture.RepoRoot, "content"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Path.Combine(GameFixture.RepoRoot, "content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
