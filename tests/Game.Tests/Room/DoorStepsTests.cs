using System.Text.Json;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>
/// The door wall's steps, 12 and 13, played on one data folder from where step 11 leaves the
/// room: the punch cards at the reader, the code on the keypad, out through the doorway.
/// </summary>
public sealed class DoorStepsTests(DoorStepsTests.AfterStep11 state) : IClassFixture<DoorStepsTests.AfterStep11>
{
    private const string Wall = "Stage/DoorWall/";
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

    // The room as step 11 leaves it: the earlier walls' step files played from a new game.
    private static void Prepare(GameFixture fixture)
    {
        foreach (int n in Enumerable.Range(0, ReaderHint)) RoomRun.Play(fixture, RoomSteps.Lines(n), $"step{n:00}.yaml");
    }

    private GameFixture Prepared()
    {
        var fixture = new GameFixture();
        foreach (var file in Directory.GetFiles(state.Folder)) File.Copy(file, Path.Combine(fixture.DataDir, Path.GetFileName(file)), overwrite: true);
        return fixture;
    }

    private static string[] DoorSteps() => RoomSteps.Lines(ReaderHint).Concat(RoomSteps.Lines(KeypadHint)).ToArray();

    // The steps with a dump before the first and after each: dumps[0] is the start, dumps[i + 1] follows step i.
    private static RoomRun PlayDumping(GameFixture fixture, string[] steps) =>
        RoomRun.Play(fixture, steps.SelectMany(s => new[] { s, "- dump: true" }).Prepend("- dump: true"), "door steps");

    private static bool Shown(JsonElement dump, string path) =>
        dump.GetProperty("objects").GetProperty(path).GetProperty("activeInHierarchy").GetBoolean();

    // The punch cards in the box; what else a player holds here is the other walls' business.
    private static string[] CardsHeld(JsonElement dump) => RoomRun.Held(dump).Where(i => i.StartsWith("PunchCard")).ToArray();

    private static string[] Selected(JsonElement dump) => dump.GetProperty("objects").EnumerateObject()
        .Where(o => o.Name.StartsWith(RoomRun.Box) && o.Name.EndsWith("/Frame") && o.Value.GetProperty("active").GetBoolean())
        .Select(o => o.Name).ToArray();

    // The lamps lit, in the close-up and on the wall alike, as "1-3" for lamps 1 and 3.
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
        bool shut = RoomRun.Active(dump, $"{Wall}KeypadCover") && RoomRun.Active(dump, $"{Wall}PanelCover");
        bool open = RoomRun.Active(dump, $"{Wall}KeypadCoverOpen") && RoomRun.Active(dump, $"{Wall}PanelKeypad") && RoomRun.Active(dump, $"{Wall}Keypad");
        Assert.True(shut != open, "the cover's pictures disagree");
        return open ? "open" : "shut";
    }

    private static bool[] SolvedUpTo(int hint) => Enumerable.Range(0, RoomSteps.Count + 1).Select(i => i <= hint).ToArray();

    [Fact]
    public void Steps_12_and_13_read_the_three_cards_open_the_cover_then_the_door_and_leave_through_it()
    {
        var steps = DoorSteps();
        using var fixture = Prepared();
        var run = PlayDumping(fixture, steps);
        var start = run.Dumps[0];
        var dumps = run.Dumps[1..];
        JsonElement After(string step, int nth = 1) => dumps[Enumerable.Range(0, steps.Length).Where(i => steps[i] == step).Skip(nth - 1).First()];

        Assert.Equal(new[] { "PunchCard1", "PunchCard2", "PunchCard3" }, CardsHeld(start));
        Assert.Equal(("---", "shut"), (Lamps(start), Cover(start)));

        // The first card read lights its lamp alone and leaves the other two in the box.
        var first = After("- wait: 1.2");
        Assert.Equal(("1--", "shut"), (Lamps(first), Cover(first)));
        Assert.Equal(new[] { "PunchCard2", "PunchCard3" }, CardsHeld(first));

        // The third lamp: the cover opens a second after it.
        Assert.Equal(("123", "shut"), (Lamps(After("- wait: 1.2", 3)), Cover(After("- wait: 1.2", 3))));
        var afterReader = dumps[RoomSteps.Lines(ReaderHint).Length - 1];
        Assert.Equal(("123", "open"), (Lamps(afterReader), Cover(afterReader)));
        Assert.Empty(CardsHeld(afterReader));
        Assert.Equal(SolvedUpTo(ReaderHint), RoomRun.Hints(afterReader));
        Assert.Equal((true, false), (RoomRun.Active(afterReader, $"{Wall}Door"), RoomRun.Active(afterReader, $"{Wall}Doorway")));

        // The right code: the verdict takes LOCKED away; a second later the door opens and the view returns to it.
        var verdict = After("- wait: 1.1");
        Assert.Equal("Open", verdict.GetProperty("objects").GetProperty($"{Wall}Keypad/Pad/Display").GetProperty("text").GetString());
        Assert.Equal((false, false, true), (RoomRun.Active(verdict, $"{Wall}LockSign"), RoomRun.Active(verdict, $"{Wall}OpenSign"), RoomRun.Active(verdict, $"{Wall}Door")));
        var afterCode = After("- wait: 1.1", 2);
        Assert.True(RoomRun.Active(afterCode, $"{Wall}OpenSign"));
        Assert.Equal((false, true), (RoomRun.Active(afterCode, $"{Wall}Door"), RoomRun.Active(afterCode, $"{Wall}Doorway")));
        Assert.Equal(SolvedUpTo(KeypadHint), RoomRun.Hints(afterCode));

        // Each step ends on the door wall, nothing selected, nothing covering the room.
        foreach (var end in new[] { afterReader, afterCode })
        {
            Assert.Equal(new[] { 0f, 0f, -10f }, RoomRun.Camera(end));
            Assert.Empty(Selected(end));
            Assert.Equal((true, false), (RoomRun.Active(end, "Canvas/UI"), RoomRun.Active(end, "Canvas/Panel")));
        }

        Assert.Equal(new[] { "GameScene", "Clear" }, run.Events("scene").Select(s => s.GetProperty("name").GetString()));
        var sounds = run.Events("sound").Select(s => s.GetProperty("clip").GetString());
        Assert.Equal(new[] { "PiPiPiPi", "PiPiPiPi", "PiPiPiPi", "Pinpon", "Pinpon" }, sounds.Where(s => s is "PiPiPiPi" or "Pinpon"));
        Assert.Empty(run.Problems());
    }

    [Fact]
    public void A_restart_after_any_step_of_the_door_that_saves_brings_back_the_room_as_it_was()
    {
        var steps = DoorSteps();
        JsonElement[] dumps;
        using (var fixture = Prepared()) dumps = PlayDumping(fixture, steps).Dumps;
        // dumps[i + 1] follows step i: the steps after which the files on disk changed.
        var saving = Enumerable.Range(0, steps.Length).Where(i => RoomRun.Saves(dumps[i + 1]) != RoomRun.Saves(dumps[i])).ToArray();
        // Three scans, the cover opening, the door opening.
        Assert.True(saving.Length >= 5, $"only {saving.Length} steps save");

        var lost = new List<string>();
        foreach (int i in saving)
        {
            using var fixture = Prepared();
            var script = steps.Take(i + 1).Append("- dump: true").Append("- restart: true").Append("- frames: 1").Append("- dump: true");
            var pair = RoomRun.Play(fixture, script, "door steps with a restart").Dumps;
            var differ = RoomRun.LostByRestart(steps, dumps[1..], i, pair[1]);
            if (differ.Length > 0) lost.Add($"after {steps[i]} (line {i + 1}), a restart changed: {string.Join(", ", differ)}");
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
