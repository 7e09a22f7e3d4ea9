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

    private List<JsonElement> Play(out string errors)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        var runner = new HeadlessRunner(_fixture.Create(), output, folder => SaveFileReader.ReadAllFromDisk(folder));
        var path = Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Room", "walkthrough.yaml");
        int code = runner.Run(RunScript.Parse(File.ReadAllText(path), "walkthrough.yaml"), err);
        errors = err.ToString();
        Assert.True(code == 0, errors);
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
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
