/*
 * Plays four solution scripts in a row and checks after each what the scene, the save, the camera
 * and the sounds show. Run executes one script, applies the checks common to them all and returns
 * the printed JSON lines, which the small helpers then read. The order is fixed by the items: the
 * lights give PunchCard1, the plinths give the batteries, the radio takes these and gives the
 * other two cards, and the reader takes all three cards.
 */
using System.Text.Json;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Puzzles;

// The headless scripts of tests/Game.Tests/Puzzles/Solutions solve the game scene's puzzles
// one after another on one data folder, each run starting from what the one before saved.
public sealed class SolutionScriptTests : IDisposable
{
    /// <summary>
    /// One fixture serves all the runs of the test, which is how a run finds the saves of the one
    /// before.
    /// </summary>
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Fails on a non-zero exit code, on a tap that hits anything but its target and on an ERROR
    /// line in the log. The check on the item box looks at paths with three slashes, such as
    /// Canvas/UI/ItemBox/Battery1, so it sees the items themselves and not the objects nested in
    /// them.
    /// </summary>
    private List<JsonElement> Run(string script)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // With rethrow off, the check on ERROR lines below is what has to catch a script's fault.
        var runner = new HeadlessRunner(_fixture.Create(rethrow: false), output, folder => SaveFileReader.ReadAllFromDisk(folder));
        var path = Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Puzzles", "Solutions", script);
        int code = runner.Run(RunScript.Parse(File.ReadAllText(path), script), errors);
        Assert.True(code == 0, errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(Where(lines, "tap"), t => Assert.Equal(t.GetProperty("path").GetString(), t.GetProperty("hit").GetString()));
        Assert.DoesNotContain(Where(lines, "log"), l => l.GetProperty("level").GetString() == "ERROR");
        // Never a ninth item: it would take no slot and stand outside the frame for good.
        foreach (var dump in Where(lines, "dump"))
            Assert.DoesNotContain(dump.GetProperty("objects").EnumerateObject(), o => o.Name.StartsWith(GameLook.Box + "/") && o.Name.Count(c => c == '/') == 3
                && o.Value.GetProperty("active").GetBoolean() && o.Value.GetProperty("localPosition")[0].GetSingle() == ItemSelect.OutsideX);
        return lines;
    }

    private static IEnumerable<JsonElement> Where(List<JsonElement> lines, string kind) => lines.Where(l => l.GetProperty("event").GetString() == kind);

    /// <summary>
    /// GetProperty throws for a path that is not in the dump, so a false answer also proves that
    /// the object is there and a misspelt path cannot pass as inactive.
    /// </summary>
    private static bool Active(JsonElement dump, string path) => dump.GetProperty("objects").GetProperty(path).GetProperty("active").GetBoolean();

    /// <summary>
    /// The place in the array is the hint number, as HintOf returns it.
    /// </summary>
    private static bool[] Hints(JsonElement dump) =>
        dump.GetProperty("saves").GetProperty(SaveKeys.ProgressFile).GetProperty(SaveKeys.BoolList).EnumerateArray().Select(b => b.GetBoolean()).ToArray();

    private static string[] Sounds(List<JsonElement> lines) => Where(lines, "sound").Select(s => s.GetProperty("clip").GetString()!).ToArray();

    private static float CameraX(JsonElement dump) => dump.GetProperty("camera").GetProperty("position")[0].GetSingle();

    // Each judge's hint number, checked to mark the hint entry written for its puzzle.
    private int HintOf(string judge, string hint)
    {
        var game = _fixture.Start(rethrow: false);
        // Single also demands that the object carries exactly one judge.
        var script = game.Object(judge).Scripts.OfType<PuzzleJudge>().Single();
        Assert.Equal(hint, game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.gameObjectList[script.HintNumber]!.Name);
        return script.HintNumber;
    }

    [Fact]
    public void The_four_scripts_solve_the_light_panel_the_plinths_the_radio_and_the_reader_in_turn()
    {
        // Read from the scene before the first run, so the numbers come from the wiring and are
        // not repeated here.
        int lightsHint = HintOf("Stage/Lights/Judge", "HintLights"), plinthsHint = HintOf("Stage/PlinthRoom/Lever", "HintPlinths");
        int radioHint = HintOf("Stage/RadioBay/Judge", "HintRadio"), readerHint = HintOf("Stage/DoorReader/Lock", "HintReader");

        var lights = Run("lights.yaml");
        // Single makes a second dump in the script a failure; a dump added there needs a change
        // here.
        var dump = Where(lights, "dump").Single();
        Assert.All(Enumerable.Range(1, 9), n => Assert.True(Active(dump, $"Stage/Lights/Board/C{n}/On")));
        Assert.Equal((false, true), (Active(dump, "Stage/Lights/Board"), Active(dump, "Stage/Lights/BoardLit")));
        Assert.True(Active(dump, "Stage/DoorPuzzles/CompartmentOpen"));
        Assert.True(Active(dump, "Canvas/UI/ItemBox/PunchCard1"));
        Assert.Equal(0f, CameraX(dump));
        Assert.True(Hints(dump)[lightsHint]);
        Assert.Equal(new[] { "Move", "Pi", "Move", "Pinpon" }, Sounds(lights));

        var plinths = Run("plinths.yaml");
        // The first dump is taken after a wrong try, with the error showing and the cabinet shut,
        // and the second after the right one, with the error gone again.
        var dumps = Where(plinths, "dump").ToArray();
        Assert.True(Active(dumps[0], "Canvas/PlinthError"));
        Assert.False(Active(dumps[0], "Stage/DeskPuzzles/CabinetOpen"));
        Assert.True(Active(dumps[1], "Stage/DeskPuzzles/CabinetOpen"));
        Assert.True(Active(dumps[1], "Stage/PlinthRoom/LeverDown"));
        Assert.False(Active(dumps[1], "Stage/PlinthRoom/Lever"));
        Assert.False(Active(dumps[1], "Canvas/PlinthError"));
        // The loose pieces must be gone and the placed ones shown in their stead.
        Assert.All(new[] { "Red1", "Green2", "Blue3" }, g => Assert.False(Active(dumps[1], $"Stage/PlinthRoom/{g}")));
        Assert.All(new[] { "SetRed", "SetGreen", "SetBlue" }, g => Assert.True(Active(dumps[1], $"Stage/PlinthRoom/{g}")));
        Assert.All(new[] { "Battery1", "Battery2", "Battery3" }, b => Assert.True(Active(dumps[1], $"Canvas/UI/ItemBox/{b}")));
        Assert.Equal(10f, CameraX(dumps[1]));
        Assert.True(Hints(dumps[1])[plinthsHint]);
        // Other sounds are left out, so this says only that a Pi comes first and a Bubu right
        // after it, whatever plays in between.
        Assert.Equal(new[] { "Pi", "Bubu" }, Sounds(plinths).Where(s => s is "Pi" or "Bubu").Take(2));
        Assert.Equal("Pinpon", Sounds(plinths)[^1]);

        var radio = Run("radio.yaml");
        dump = Where(radio, "dump").Single();
        Assert.True(Active(dump, "Stage/RadioBay/Display"));
        Assert.True(Active(dump, "Canvas/UI/ItemBox/PunchCard2") && Active(dump, "Canvas/UI/ItemBox/PunchCard3"));
        // Won in the run before and used up in this one.
        Assert.All(new[] { "Battery1", "Battery2", "Battery3" }, b => Assert.False(Active(dump, $"Canvas/UI/ItemBox/{b}")));
        Assert.True(Hints(dump)[radioHint]);
        Assert.Equal(new[] { "Move", "Move", "Pon", "Pon", "Pon", "Pinpon" }, Sounds(radio));

        var reader = Run("reader.yaml");
        dump = Where(reader, "dump").Single();
        Assert.All(Enumerable.Range(1, 3), n => Assert.True(Active(dump, $"Stage/DoorReader/Reader/Lanp{n}/On")));
        Assert.True(Active(dump, "Stage/DoorReader/KeypadCoverOpen"));
        Assert.True(Active(dump, "Stage/DoorPuzzles/ReaderPlateLit"));
        Assert.All(Enumerable.Range(1, 3), n => Assert.False(Active(dump, $"Canvas/UI/ItemBox/PunchCard{n}")));
        Assert.True(Hints(dump)[readerHint]);
        // The whole list in order: one PiPiPiPi for each of the three cards, and Pinpon only after
        // the last.
        Assert.Equal(new[] { "Move", "PiPiPiPi", "PiPiPiPi", "PiPiPiPi", "Pinpon" }, Sounds(reader));
    }
}
