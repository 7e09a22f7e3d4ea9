using System.Text.Json;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Room;

// The door wall's steps, 12 and 13 (tests/Game.Tests/Room/Steps), played on one data folder
// from where step 11 leaves the room: the punch cards at the reader, the code on the keypad,
// out through the doorway.
public sealed class DoorStepsTests(DoorStepsTests.AfterStep11 state) : IClassFixture<DoorStepsTests.AfterStep11>
{
    private const string Wall = "Stage/DoorWall/";
    private const string Box = GameLook.Box + "/";
    private const int ReaderHint = 12, KeypadHint = 13;

    /// <summary>The data folder as step 11 leaves it, made once for the class.</summary>
    public sealed class AfterStep11 : IDisposable
    {
        public string Folder { get; } = Directory.CreateTempSubdirectory("er-door-").FullName;

        public AfterStep11()
        {
            using var fixture = new GameFixture();
            Prepare(fixture);
            foreach (var file in Directory.GetFiles(fixture.DataDir)) File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)));
        }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    private static string StepFile(int n) => Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Room", "Steps", $"step{n:00}.yaml");

    // A step file's steps, one a line, without its comments.
    private static string[] Steps(int n) => File.ReadAllLines(StepFile(n)).Where(l => l.StartsWith("- ")).ToArray();

    // The room as step 11 leaves it. Once every earlier wall's step file is there, they are
    // played from a new game; until then the state they end in (steps 0 to 11 solved, the
    // three punch cards held, the Book gone from the floor, on the door wall) is set up and saved directly.
    private static void Prepare(GameFixture fixture)
    {
        if (Enumerable.Range(0, ReaderHint).All(n => File.Exists(StepFile(n))))
        {
            foreach (int n in Enumerable.Range(0, ReaderHint)) Play(fixture, Steps(n), out _);
            return;
        }
        var game = fixture.Start();
        game.Give("PunchCard1", "PunchCard2", "PunchCard3");
        game.Object($"{Wall}Book").SetActive(false);
        var hints = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        for (int i = 0; i < ReaderHint; i++) hints.boolTrue(i);
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
    }

    private readonly string _prepared = state.Folder;

    private GameFixture Prepared()
    {
        var fixture = new GameFixture();
        foreach (var file in Directory.GetFiles(_prepared)) File.Copy(file, Path.Combine(fixture.DataDir, Path.GetFileName(file)), overwrite: true);
        return fixture;
    }

    private static List<JsonElement> Play(GameFixture fixture, IEnumerable<string> steps, out string errors)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        var runner = new HeadlessRunner(fixture.Create(), output, folder => SaveFileReader.ReadAllFromDisk(folder));
        int code = runner.Run(RunScript.Parse(string.Join("\n", steps), "door steps"), err);
        errors = err.ToString();
        Assert.True(code == 0, errors);
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    private static IEnumerable<JsonElement> Events(List<JsonElement> lines, string kind) => lines.Where(l => l.GetProperty("event").GetString() == kind);

    private static JsonElement At(JsonElement dump, string path) => dump.GetProperty("objects").GetProperty(path);

    private static bool Active(JsonElement dump, string path) => At(dump, path).GetProperty("active").GetBoolean();

    private static bool Shown(JsonElement dump, string path) => At(dump, path).GetProperty("activeInHierarchy").GetBoolean();

    private static bool[] Hints(JsonElement dump) =>
        dump.GetProperty("saves").GetProperty(SaveKeys.ProgressFile).GetProperty(SaveKeys.BoolList).EnumerateArray().Select(b => b.GetBoolean()).ToArray();

    private static string[] Held(JsonElement dump) => dump.GetProperty("objects").EnumerateObject()
        .Where(o => o.Name.StartsWith(Box) && o.Name.Count(c => c == '/') == 3 && o.Value.GetProperty("active").GetBoolean())
        .Select(o => o.Name[Box.Length..]).ToArray();

    private static string[] Selected(JsonElement dump) => dump.GetProperty("objects").EnumerateObject()
        .Where(o => o.Name.StartsWith(Box) && o.Name.EndsWith("/Frame") && o.Value.GetProperty("active").GetBoolean())
        .Select(o => o.Name).ToArray();

    private static string Camera(JsonElement dump) => string.Join(",", dump.GetProperty("camera").GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));

    // The lamps lit, in the close-up and on the wall, as "1-3" for lamps 1 and 3.
    private static string Lamps(JsonElement dump) => string.Concat(Enumerable.Range(1, 3).Select(n =>
    {
        string lamp = $"{Wall}Reader/Lanp{n}";
        bool lit = Shown(dump, $"{lamp}/On") && Shown(dump, $"{lamp}/On/Wall");
        bool dark = Shown(dump, $"{lamp}/Off") && Shown(dump, $"{lamp}/Off/Wall");
        Assert.True(lit != dark, $"lamp {n} is {(lit ? "both lit and dark" : "neither lit nor dark")}");
        return lit ? n.ToString() : "-";
    }));

    // The keypad's cover in the close-up and on the wall, with the keypad itself.
    private static string Cover(JsonElement dump)
    {
        bool shut = Active(dump, $"{Wall}KeypadCover") && Active(dump, $"{Wall}PanelCover");
        bool open = Active(dump, $"{Wall}KeypadCoverOpen") && Active(dump, $"{Wall}PanelKeypad") && Active(dump, $"{Wall}Keypad");
        Assert.True(shut != open, "the cover's pictures disagree");
        return open ? "open" : "shut";
    }

    [Fact]
    public void Steps_12_and_13_read_the_three_cards_open_the_cover_then_the_door_and_leave_through_it()
    {
        string[] reader = Steps(12), keypad = Steps(13);
        var steps = reader.Concat(keypad).ToArray();
        using var fixture = Prepared();
        var lines = Play(fixture, steps.SelectMany(s => new[] { s, "- dump: true" }), out _);
        var dumps = Events(lines, "dump").ToArray();
        JsonElement After(string step, int nth = 1) => dumps[Enumerable.Range(0, steps.Length).Where(i => steps[i] == step).Skip(nth - 1).First()];

        // The first card read lights its lamp alone and leaves the other two in the box.
        var first = After("- wait: 1.2");
        Assert.Equal("1--", Lamps(first));
        Assert.Equal("shut", Cover(first));
        Assert.Equal(new[] { "PunchCard2", "PunchCard3" }, Held(first));

        var afterReader = dumps[reader.Length - 1];
        Assert.Equal("123", Lamps(afterReader));
        Assert.Equal("shut", Cover(After("- wait: 1.2", 3)));
        Assert.Equal("open", Cover(afterReader));
        Assert.Empty(Held(afterReader));
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i <= ReaderHint).ToArray(), Hints(afterReader));
        Assert.True(Active(afterReader, $"{Wall}Door") && !Active(afterReader, $"{Wall}Doorway"));

        // The right code: the verdict takes LOCKED away; a second later the door opens and the view returns to it.
        var verdict = After("- wait: 1.1");
        Assert.Equal("Open", At(verdict, $"{Wall}Keypad/Pad/Display").GetProperty("text").GetString());
        Assert.Equal((false, false, true), (Active(verdict, $"{Wall}LockSign"), Active(verdict, $"{Wall}OpenSign"), Active(verdict, $"{Wall}Door")));
        var afterCode = After("- wait: 1.1", 2);
        Assert.True(Active(afterCode, $"{Wall}OpenSign"));
        Assert.Equal((false, true), (Active(afterCode, $"{Wall}Door"), Active(afterCode, $"{Wall}Doorway")));
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i <= KeypadHint).ToArray(), Hints(afterCode));

        // Each step file ends on the door wall, nothing selected, nothing covering the room.
        foreach (var end in new[] { afterReader, afterCode })
        {
            Assert.Equal("0,0,-10", Camera(end));
            Assert.Empty(Selected(end));
            Assert.Equal((true, false), (Active(end, "Canvas/UI"), Active(end, "Canvas/Panel")));
        }

        Assert.Equal(new[] { "GameScene", "Clear" }, Events(lines, "scene").Select(s => s.GetProperty("name").GetString()));
        var sounds = Events(lines, "sound").Select(s => s.GetProperty("clip").GetString()).ToArray();
        Assert.Equal(new[] { "PiPiPiPi", "PiPiPiPi", "PiPiPiPi", "Pinpon", "Pinpon" }, sounds.Where(s => s is "PiPiPiPi" or "Pinpon"));
        Assert.All(Events(lines, "tap"), t => Assert.Equal(t.GetProperty("path").GetString(), t.GetProperty("hit").GetString()));
        Assert.DoesNotContain(Events(lines, "log"), l => l.GetProperty("level").GetString() != "INFO");
    }

    // What a restart must bring back: every own flag below the stage, the items held, the hint entries.
    private static string[] Persisted(JsonElement dump) => dump.GetProperty("objects").EnumerateObject()
        .Where(o => o.Name.StartsWith("Stage/") || o.Name.StartsWith("Canvas/Hints/") || (o.Name.StartsWith(Box) && o.Name.Count(c => c == '/') == 3))
        .Select(o => $"{o.Name}={o.Value.GetProperty("active").GetBoolean()}").ToArray();

    [Fact]
    public void A_restart_after_any_step_of_the_door_that_saves_brings_back_the_room_as_it_was()
    {
        var steps = Steps(12).Concat(Steps(13)).ToArray();
        List<JsonElement> dumps;
        using (var fixture = Prepared())
            dumps = Events(Play(fixture, steps.SelectMany(s => new[] { s, "- dump: true" }), out _), "dump").ToList();
        string Saves(int i) => dumps[i].GetProperty("saves").GetRawText();
        var saving = Enumerable.Range(1, steps.Length - 1).Where(i => Saves(i) != Saves(i - 1)).ToArray();
        // Three scans, the cover opening, the door opening.
        Assert.True(saving.Length >= 5, $"only {saving.Length} steps save");

        var lost = new List<string>();
        foreach (int i in saving)
        {
            using var fixture = Prepared();
            var script = steps.Take(i + 1).Append("- dump: true").Append("- restart: true").Append("- frames: 1").Append("- dump: true");
            var pair = Events(Play(fixture, script, out _), "dump").ToArray();
            var differ = Persisted(pair[0]).Except(Persisted(pair[1])).ToArray();
            if (differ.Length > 0) lost.Add($"after {steps[i]} (step {i + 1}), a restart changed: {string.Join(", ", differ)}");
        }
        Assert.True(lost.Count == 0, string.Join("\n", lost));
    }

    [Fact]
    public void Nothing_can_be_typed_on_the_door_keypad_before_the_three_lamps_open_its_cover()
    {
        using var fixture = Prepared();
        var game = fixture.Start();
        Assert.Equal($"{Wall}LockPanel", game.Tap($"{Wall}LockPanel")?.Path);
        Assert.Equal($"{Wall}KeypadCover", game.Tap($"{Wall}KeypadCover")?.Path);
        Assert.Null(game.Key("5"));
        Assert.False(game.Object($"{Wall}Keypad").ActiveInHierarchy);
    }
}
