using System.Text.Json;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Room;

public sealed class WalkthroughTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private const string Box = "Canvas/UI/ItemBox/";

    private static readonly string ScriptPath = Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Room", "walkthrough.yaml");

    private List<JsonElement> Play(out string errors) => Play(_fixture, File.ReadAllText(ScriptPath), out errors);

    private static List<JsonElement> Play(GameFixture fixture, string script, out string errors)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        var runner = new HeadlessRunner(fixture.Create(), output, folder => SaveFileReader.ReadAllFromDisk(folder));
        int code = runner.Run(RunScript.Parse(script, "walkthrough.yaml"), err);
        errors = err.ToString();
        Assert.True(code == 0, errors);
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    // The walkthrough's steps, one a line, without its own dumps and restarts.
    private static string[] Steps() => File.ReadAllLines(ScriptPath).Where(l => l.StartsWith("- ") && l is not ("- dump: true" or "- restart: true")).ToArray();

    // What a restart must bring back: the own active flag of everything below the stage, of
    // each item in the box, and of each hint entry (the one shown follows the hint flags).
    private static string Persisted(JsonElement dump) => string.Join("\n", dump.GetProperty("objects").EnumerateObject()
        .Where(o => o.Name.StartsWith("Stage/") || o.Name.StartsWith("Canvas/Hints/") || (o.Name.StartsWith(Box) && o.Name.Count(c => c == '/') == 3))
        .Select(o => $"{o.Name}={o.Value.GetProperty("active").GetBoolean()}"));

    private static string Saves(JsonElement dump) => dump.GetProperty("saves").GetRawText();

    [Fact]
    public void A_restart_after_any_step_that_saves_brings_back_the_state_the_player_left()
    {
        var steps = Steps();
        // Which steps save: the files on disk differ after them.
        var dumps = Events(Play(_fixture, string.Join("\n", steps.SelectMany(s => new[] { s, "- dump: true" })), out _), "dump").ToArray();
        var saving = Enumerable.Range(0, steps.Length).Where(i => Saves(dumps[i]) != (i == 0 ? "{}" : Saves(dumps[i - 1]))).ToArray();
        Assert.True(saving.Length >= 10, $"only {saving.Length} steps save");

        var lost = new List<string>();
        foreach (int i in saving)
        {
            using var fixture = new GameFixture();
            var script = string.Join("\n", steps.Take(i + 1).Append("- dump: true").Append("- restart: true").Append("- frames: 1").Append("- dump: true"));
            var pair = Events(Play(fixture, script, out _), "dump").ToArray();
            var (before, after) = (Persisted(pair[0]).Split('\n'), Persisted(pair[1]).Split('\n'));
            var differ = before.Except(after).ToArray();
            if (differ.Length > 0) lost.Add($"after step {i + 1} ({steps[i]}), a restart changed: {string.Join(", ", differ)}");
        }
        Assert.True(lost.Count == 0, string.Join("\n", lost));
    }

    private static IEnumerable<JsonElement> Events(List<JsonElement> lines, string kind) => lines.Where(l => l.GetProperty("event").GetString() == kind);

    private static float[] Camera(JsonElement dump) => dump.GetProperty("camera").GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();

    private static string Arrows(JsonElement dump) => string.Concat(new[] { "Left", "Right", "Down" }
        .Select(a => dump.GetProperty("objects").GetProperty($"Canvas/UI/{a}Arrow").GetProperty("active").GetBoolean() ? a[0] : '-'));

    // The items shown in the box, left to right.
    private static string[] Row(JsonElement dump) => dump.GetProperty("objects").EnumerateObject()
        .Where(o => o.Name.StartsWith(Box) && o.Name.Count(c => c == '/') == 3 && o.Value.GetProperty("activeInHierarchy").GetBoolean())
        .OrderBy(o => o.Value.GetProperty("localPosition")[0].GetSingle())
        .Select(o => $"{o.Name[Box.Length..]}@{o.Value.GetProperty("localPosition")[0].GetSingle()}").ToArray();

    [Fact]
    public void The_game_scene_plays_through_views_taking_placing_combining_and_using_and_restarts_in_child_order()
    {
        var lines = Play(out _);
        var dumps = Events(lines, "dump").ToArray();
        Assert.Equal(6, dumps.Length);

        // Start view, the desk wall, the close-up, back on the desk wall after the music box, the door again, after the restart.
        Assert.Equal(new[] { "0,0,-10", "10,0,-10", "20,0,-10", "10,0,-10", "0,0,-10", "0,0,-10" }, dumps.Select(d => string.Join(",", Camera(d))));
        Assert.Equal(new[] { "LR-", "LR-", "--D", "LR-", "LR-", "LR-" }, dumps.Select(Arrows));

        Assert.Empty(Row(dumps[0]));
        Assert.Equal(new[] { "Sponge@-350", "Photo@-250", "Book@-150" }, Row(dumps[1]));
        Assert.Equal(new[] { "Photo@-350", "String@-250", "Magnet@-150", "Crank@-50", "GemRed@50", "GemGreen@150", "GemBlue@250" }, Row(dumps[2]));
        Assert.Equal(new[] { "MagnetOnString@-350", "GemGreen@-250", "Photo@-150", "GemRed@-50", "GemBlue@50" }, Row(dumps[3]));
        Assert.Equal(new[] { "GemGreen@-350", "Photo@-250", "GemRed@-150", "GemBlue@-50", "Coin1@50" }, Row(dumps[4]));
        Assert.Equal(new[] { "Photo@-350", "GemRed@-250", "GemGreen@-150", "GemBlue@-50", "Coin1@50" }, Row(dumps[5]));

        var room = dumps[5].GetProperty("objects");
        foreach (var opened in new[] { "Stage/DeskWall/ShelfBook", "Stage/DeskWall/ChestOpen", "Stage/DeskWall/MirrorNiche", "Stage/DeskWall/SecretPanel", "Stage/CloseUp/MusicBoxOpen", "Stage/Floor/GrateEmpty" })
            Assert.True(room.GetProperty(opened).GetProperty("active").GetBoolean(), opened);
        var hints = dumps[5].GetProperty("saves").GetProperty("SaveFile.sav").GetProperty("boolListKey").EnumerateArray().Select(b => b.GetBoolean());
        Assert.Equal(new[] { true, true, true, true, true, true, true, true, false, false, false, false, false, false, false, false }, hints);

        Assert.Equal(new[] { "Starting" }, Events(lines, "sound").Where(s => s.GetProperty("player").GetString() == "Stage/CloseUp/MusicBox").Select(s => s.GetProperty("clip").GetString()));
        Assert.DoesNotContain(Events(lines, "log"), l => l.GetProperty("level").GetString() != "INFO" && l.GetProperty("text").GetString() != "No saved active states found.");
        Assert.All(Events(lines, "tap"), t => Assert.Equal(t.GetProperty("path").GetString(), t.GetProperty("hit").GetString()));
    }
}
