using System.Text.Json;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Room;

// The step files of tests/Game.Tests/Room/Steps, played in order on one data folder from a new
// game up to the washstand's last step (10), each from what the one before saved; the
// washstand's own steps (0, 1, 4, 7, 10) are checked, and so is a restart after every tap or
// wait of theirs that saves. The other walls' steps in between play as they are.
public sealed class WashstandStepsTests : IDisposable
{
    private const string Box = RoomRun.Box;
    private const string Wall = "Stage/WashWall/";
    /// <summary>
    /// Keep this ascending: the restart test takes the last entry as the final step to play. Steps
    /// not listed go through PlayStep there.
    /// </summary>
    private static readonly int[] Own = [0, 1, 4, 7, 10];

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with its own
    /// fixture, while the steps played within one test share it.
    /// </summary>
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The fixture is a parameter so that the restart test can play on a throwaway folder. The item
    /// limit is checked only where the script dumps.
    /// </summary>
    private static RoomRun Play(GameFixture fixture, IEnumerable<string> lines, string name)
    {
        var run = RoomRun.Play(fixture, lines, name);
        Assert.Empty(run.Problems());
        // Never a ninth item: it would take no slot and stand outside the frame for good.
        Assert.All(run.Dumps, d => Assert.True(RoomRun.Held(d).Length <= 8, $"{name}: {string.Join(", ", RoomRun.Held(d))}"));
        return run;
    }

    /// <summary>
    /// Adds no dump of its own, so the step is judged by its reported problems and by whatever
    /// dumps its file asks for.
    /// </summary>
    private void PlayStep(int n) => Play(_fixture, RoomSteps.Lines(n), $"step{n:00}.yaml");

    /// <summary>
    /// Sorted, so the expected lists don't depend on the order of pickup; they must be written in
    /// sorted order themselves.
    /// </summary>
    private static string[] Held(JsonElement dump) => RoomRun.Held(dump).Order().ToArray();

    private static bool Active(JsonElement dump, string path) => RoomRun.Active(dump, path);

    // A step's file with a dump at its end: it must end as it began, on the door view with
    // nothing selected, no detail view open and the controls uncovered.
    private JsonElement PlayOwn(int n, out RoomRun run)
    {
        run = Play(_fixture, RoomSteps.Lines(n).Append("- dump: true"), $"step{n:00}.yaml");
        // Single throws if the step file contains a dump of its own, since one is already appended
        // at the end.
        var dump = run.Dumps.Single();
        Assert.True(RoomRun.Camera(dump) is [0, 0, -10], $"step {n} ends away from the door wall");
        Assert.True(Active(dump, "Canvas/UI") && !Active(dump, "Canvas/Panel"), $"step {n} leaves the controls covered");
        Assert.DoesNotContain(RoomRun.Held(dump), i => Active(dump, $"{Box}{i}/Frame") || Active(dump, $"{Box}{i}/Detail"));
        return dump;
    }

    [Fact]
    public void The_steps_up_to_the_radio_solve_the_washstand_and_its_close_ups_in_turn()
    {
        var dump = PlayOwn(0, out var run);
        Assert.True(RoomRun.Hints(dump)[0]);
        Assert.Equal(["Coin1"], Held(dump));
        Assert.Contains("Sponge", run.Events("sound").Select(s => s.GetProperty("clip").GetString()));
        // Each pair is a path under Wall and whether it should be active. Close-ups are listed
        // beside their counterparts on the washstand, such as Mirror/Clean and
        // Washstand/MirrorFrame/Clean, so a solve that updates only one of them fails.
        foreach (var (path, on) in new[] { ("SinkCabinet/Doors", false), ("SinkCabinet/DoorsOpen", true), ("Washstand/Cabinet/Open", true),
                     ("Mirror/Grime", false), ("Mirror/Clean", true), ("Washstand/MirrorFrame/Clean", true),
                     ("LightPanel/Dark", false), ("LightPanel/Keys", true), ("LightPanel/Power/On", true), ("Washstand/PanelBox/Live", true) })
            Assert.True(Active(dump, Wall + path) == on, $"after step 0, {path} should be {(on ? "on" : "off")}");

        dump = PlayOwn(1, out _);
        Assert.True(RoomRun.Hints(dump)[1]);
        // Coin1 is still held from step 0, because both steps ran on the same folder.
        Assert.Equal(["Coin1", "Keycard", "String"], Held(dump));
        // The mirror's T: cells 1, 2, 3, 5 and 8 lit, the others unlit.
        var lit = Enumerable.Range(1, 9).Select(c => Active(dump, $"{Wall}LightPanel/Cells/C{c}/On")).ToArray();
        Assert.Equal([true, true, true, false, true, false, false, true, false], lit);
        // On and Off must be opposites for each cell: showing both or neither fails. Cell c sits
        // at lit[c - 1].
        Assert.All(Enumerable.Range(1, 9), c => Assert.NotEqual(lit[c - 1], Active(dump, $"{Wall}LightPanel/Cells/C{c}/Off")));
        Assert.False(Active(dump, Wall + "LightPanel/Keys"));
        Assert.True(Active(dump, Wall + "LightPanel/HatchOpen") && Active(dump, Wall + "Washstand/PanelBox/Open"));
        Assert.False(Active(dump, Wall + "LightPanel/HatchKeycard") || Active(dump, Wall + "LightPanel/HatchString"));

        PlayStep(2);
        PlayStep(3);
        dump = PlayOwn(4, out run);
        Assert.True(RoomRun.Hints(dump)[4]);
        // From here on only the items that matter are checked, as the other walls' steps add finds
        // of their own.
        Assert.Contains("Key", Held(dump));
        Assert.DoesNotContain(Held(dump), i => i is "Magnet" or "String" or "MagnetOnString");
        Assert.False(Active(dump, Wall + "Washstand/Drain/Glint"));
        Assert.Contains(run.Events("sound"), s => s.GetProperty("player").GetString() == Wall + "Washstand/Drain" && s.GetProperty("clip").GetString() == "Drain");

        PlayStep(5);
        PlayStep(6);
        dump = PlayOwn(7, out _);
        Assert.True(RoomRun.Hints(dump)[7]);
        Assert.Contains("Hammer", Held(dump));
        Assert.Contains("Battery2", Held(dump));
        Assert.DoesNotContain("Key", Held(dump));
        Assert.True(!Active(dump, Wall + "Washstand/ToolChest") && Active(dump, Wall + "Washstand/ChestOpen"));

        PlayStep(8);
        PlayStep(9);
        dump = PlayOwn(10, out run);
        Assert.True(RoomRun.Hints(dump)[10]);
        Assert.Contains("PunchCard2", Held(dump));
        Assert.Contains("Coin4", Held(dump));
        Assert.DoesNotContain(Held(dump), i => i.StartsWith("Battery"));
        Assert.All(new[] { "Display", "BayFull", "TrayOpen" }, p => Assert.True(Active(dump, $"{Wall}Radio/{p}"), p));
        Assert.All(Enumerable.Range(1, 3), n => Assert.False(Active(dump, $"{Wall}Radio/Place{n}/Battery")));
        Assert.True(Active(dump, Wall + "Washstand/RadioSet/On"));
        Assert.Contains(run.Events("music"), m => m.GetProperty("clip").GetString() == "Radio" && m.GetProperty("action").GetString() == "play");
    }

    [Fact]
    public void A_restart_after_any_washstand_tap_or_wait_that_saves_brings_back_the_state_the_player_left()
    {
        var lost = new List<string>();
        for (int n = 0; n <= Own[^1]; n++)
        {
            if (!Own.Contains(n)) { PlayStep(n); continue; }
            var steps = RoomSteps.Lines(n);
            // Which lines save: the files on disk differ after them. This run also takes the
            // shared folder on to the next step.
            var before = CopyOfData();
            var dumps = Play(_fixture, steps.SelectMany(s => new[] { s, "- dump: true" }), $"step{n:00}.yaml").Dumps;
            string saves = "{}";
            for (int i = 0; i < steps.Length; i++)
            {
                string now = RoomRun.Saves(dumps[i]);
                if (now == saves) continue;
                saves = now;
                using var fixture = new GameFixture();
                CopyData(before, fixture.DataDir);
                var script = steps.Take(i + 1).Append("- dump: true").Append("- restart: true").Append("- frames: 1").Append("- dump: true");
                var pair = Play(fixture, script, $"step{n:00}.yaml up to line {i + 1}").Dumps;
                var differ = RoomRun.LostByRestart(steps, dumps, i, pair[1]);
                if (differ.Length > 0) lost.Add($"step {n}, after '{steps[i]}', a restart changed: {string.Join(", ", differ)}");
            }
            Directory.Delete(before, recursive: true);
        }
        Assert.True(lost.Count == 0, string.Join("\n", lost));
    }

    [Fact]
    public void The_light_panel_takes_no_press_before_the_mirror_is_clean_and_none_once_its_judgement_has_run()
    {
        var game = _fixture.Start();
        game.Tap("Canvas/UI/LeftArrow");
        game.Tap(Wall + "Washstand/PanelBox");
        // A null from Tap means that nothing took it; the keys are off until the mirror is clean.
        Assert.All(Enumerable.Range(1, 9), k => Assert.Null(game.Tap($"{Wall}LightPanel/Keys/K{k}")));
        Assert.All(Enumerable.Range(1, 9), c => Assert.False(game.Active($"{Wall}LightPanel/Cells/C{c}/On")));

        // Powered as the clean mirror does.
        game.Object(Wall + "LightPanel/Keys").SetActive(true);
        // These three presses complete the board, as the open hatch below confirms.
        foreach (var k in new[] { 1, 3, 5 }) game.Tap($"{Wall}LightPanel/Keys/K{k}");
        game.Wait(1.0);
        // Judged: the keys went at once, under the fade's first second the board can't change.
        Assert.False(game.Active(Wall + "LightPanel/Keys"));
        Assert.Null(game.Tap(Wall + "LightPanel/Keys/K5"));
        game.Wait(2.5);
        Assert.True(game.Active(Wall + "LightPanel/HatchOpen"));
        // Cell 5 is still lit, so the late tap on K5 changed nothing.
        Assert.True(game.Active($"{Wall}LightPanel/Cells/C5/On"));
    }

    [Fact]
    public void A_restart_in_the_second_after_the_last_battery_brings_the_radio_back_playing_and_its_finds_come_once()
    {
        var game = _fixture.Start();
        game.Give("Battery1", "Battery2", "Battery3");
        game.Tap("Canvas/UI/LeftArrow");
        game.Tap(Wall + "Washstand/RadioSet");
        for (int n = 1; n <= 3; n++)
        {
            game.TapItem($"Battery{n}");
            game.Tap($"{Wall}Radio/Place{n}/Socket");
        }
        // Closed before the judge's completion a second later: the saves hold the full bay, unsolved.
        game.Restart();
        game.Frames(1);
        Assert.All(Enumerable.Range(1, 3), n => Assert.False(game.Active($"{Wall}Radio/Place{n}/Battery")));
        Assert.True(game.Active(Wall + "Radio/BayFull") && game.Active(Wall + "Radio/Display") && game.Active(Wall + "Radio/TrayCard") && game.Active(Wall + "Radio/TrayCoin"));
        Assert.True(game.Active(Wall + "Washstand/RadioSet/On"));
        Assert.Equal(1, game.Sounds().Count(s => s == "Radio"));
        // Completed as the judge would have, without the cover or the chime a player never saw begin.
        Assert.True(game.Active("Canvas/UI") && !game.Active("Canvas/Panel"));
        Assert.DoesNotContain("Pinpon", game.Sounds());

        game.Tap("Canvas/UI/LeftArrow");
        game.Tap(Wall + "Washstand/RadioSet");
        game.Tap(Wall + "Radio/TrayCard");
        game.Tap($"{Box}PunchCard2/Detail/Back");
        Assert.True(game.Active($"{Box}PunchCard2"));

        // Solved and saved: the next start completes nothing again and gives nothing twice.
        game.Restart();
        game.Frames(2);
        Assert.True(game.Active(Wall + "Radio/Display"));
        Assert.False(game.Active(Wall + "Radio/TrayCard"));
        Assert.Equal(1, game.Sounds().Count(s => s == "Radio"));
        Assert.DoesNotContain("Pinpon", game.Sounds());
    }

    /// <summary>
    /// The caller owns the new temporary folder and has to delete it.
    /// </summary>
    private string CopyOfData()
    {
        var copy = Directory.CreateTempSubdirectory("er-wash-").FullName;
        CopyData(_fixture.DataDir, copy);
        return copy;
    }

    private static void CopyData(string from, string to)
    {
        // Copies top-level files only. Overwriting lets the copy replace files of the same name
        // already in the target; other files there stay.
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }
}
