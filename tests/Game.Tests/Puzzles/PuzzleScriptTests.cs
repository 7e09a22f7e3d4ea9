/*
 * Plays one YAML script per puzzle through the headless runner and judges the run by the JSON
 * lines it prints. Each row names the script, the objects that must be active in the end and the
 * hint that must be marked solved. The runner gets the saves from disk, so the dumps show what was
 * really written.
 */
using System.Text.Json;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Puzzles;

/// <summary>The headless scripts of tests/Game.Tests/Puzzles/Scripts solve each puzzle of the game scene through the runner.</summary>
public sealed class PuzzleScriptTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    public static TheoryData<string, string[], int> Scripts => new()
    {
        // script, objects active at the end (and after a restart where the script has one), hint step solved
        { "order", ["Stage/Puzzles/Cabinet/CubbyOpen", "Stage/Puzzles/Cabinet/Card"], 12 },
        { "keypad", ["Stage/Puzzles/Safe/SafeOpen", "Stage/Puzzles/WallSafeOpen", "Canvas/UI/ItemBox/Coin2", "Canvas/UI/ItemBox/Coin5"], 13 },
        { "coins", ["Stage/Puzzles/Cabinet/Trophy", "Stage/Puzzles/Cabinet/CoinSlot/Step5"], 14 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_script_solves_its_puzzle(string script, string[] shown, int hint)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var runner = new HeadlessRunner(_fixture.Create(), output, folder => SaveFileReader.ReadAllFromDisk(folder));
        var path = Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Puzzles", "Scripts", script + ".yaml");
        // The exit code is checked first, with the runner's error text as the failure message,
        // because the output of a failed run would only give puzzling failures further down.
        Assert.True(runner.Run(RunScript.Parse(File.ReadAllText(path), script + ".yaml"), errors) == 0, errors.ToString());

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Kind(JsonElement l) => l.GetProperty("event").GetString()!;
        // The keypad script is checked on its last two dumps, so its state must hold in both; the
        // others are checked on the last one only.
        foreach (var dump in lines.Where(l => Kind(l) == "dump").TakeLast(script == "keypad" ? 2 : 1))
        {
            var objects = dump.GetProperty("objects");
            foreach (var obj in shown) Assert.True(objects.GetProperty(obj).GetProperty("active").GetBoolean(), obj);
            Assert.True(dump.GetProperty("saves").GetProperty(SaveKeys.ProgressFile).GetProperty(SaveKeys.BoolList)[hint].GetBoolean());
        }
        // A tap must hit the very object it names, so one caught by something lying on top fails.
        Assert.All(lines.Where(l => Kind(l) == "tap"), t => Assert.Equal(t.GetProperty("path").GetString(), t.GetProperty("hit").GetString()));
        // A key press only has to hit something.
        Assert.All(lines.Where(l => Kind(l) == "key"), k => Assert.NotEqual(JsonValueKind.Null, k.GetProperty("hit").ValueKind));
        Assert.DoesNotContain(lines, l => Kind(l) == "log" && l.GetProperty("level").GetString() == "ERROR");
    }
}
