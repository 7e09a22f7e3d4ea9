/*
 * Plays short YAML step scripts through ScriptPlayer on the headless Room scene and checks what
 * comes out: the exit code, the JSON lines and the error text. Run does the whole trip for a test,
 * from parsing the script to parsing the output, and Events then picks the lines of one kind. The
 * scripts tap, wait, dump and restart, so one run can compare the state before and after a
 * restart. xUnit makes a new instance for each test case, so no case sees another's saves.
 */
using System.Text.Json;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Game.Tests.Runner;

public sealed class ScriptPlayerTests : IDisposable
{
    /// <summary>
    /// The scene is written into a copy of the content inside the fixture's own temporary folder,
    /// which Dispose removes.
    /// </summary>
    private readonly GameFixture _fixture = GameFixture.WithScenes(("Room", Rooms.Room));

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Gives the exit code, one JSON element per output line and the error text. A ContentException
    /// becomes code 2 with no lines, so tests of refused scripts need no try of their own.
    /// </summary>
    private (int Code, List<JsonElement> Lines, string Errors) Run(string script)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The runner gets a game that is not started yet, and script errors don't propagate as
        // exceptions out of it.
        var runner = new ScriptPlayer(_fixture.Create("Room", rethrow: false), output);
        int code;
        // Parsing and playing share this try, so a script refused by the parser and one that
        // throws ContentException while playing look alike to the caller.
        try { code = runner.Run(StepScriptParser.Parse(script, "steps.yaml"), errors); }
        catch (ContentException e) { return (2, new(), e.Message); }
        // The player must write one whole JSON document per line; a line of plain text would throw
        // here and fail the test.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (code, lines, errors.ToString());
    }

    private static IEnumerable<JsonElement> Events(List<JsonElement> lines, string kind) => lines.Where(l => l.GetProperty("event").GetString() == kind);

    [Fact]
    public void A_tap_shows_its_sound_flags_and_saves_and_a_restart_shows_them_restored()
    {
        var (code, lines, errors) = Run("""
            - tap: Stage/Desk/Drawer
            - wait: 0.5
            - dump: true
            - restart: true
            - dump: true
            """);
        Assert.True(code == 0, errors);
        // Only the first scene line is looked at, as the restart may report the scene again.
        Assert.Equal("Room", Events(lines, "scene").First().GetProperty("name").GetString());
        Assert.Contains(Events(lines, "log"), l => l.GetProperty("text").GetString() == "Nodata");
        // The run includes the restart, so a single sound also shows that restoring the opened
        // drawer doesn't play Pon a second time.
        var sound = Assert.Single(Events(lines, "sound"));
        Assert.Equal(("Pon", "SEManager"), (sound.GetProperty("clip").GetString(), sound.GetProperty("player").GetString()));
        var tap = Assert.Single(Events(lines, "tap"));
        Assert.Equal("Stage/Desk/Drawer", tap.GetProperty("hit").GetString());

        var dumps = Events(lines, "dump").ToArray();
        Assert.Equal(2, dumps.Length);
        // Both dumps must pass the same checks. Room starts with Drawer on and DrawerOpen and
        // Sponge off, so after the restart the opposite values have to come from the saves.
        foreach (var dump in dumps)
        {
            var objects = dump.GetProperty("objects");
            Assert.False(objects.GetProperty("Stage/Desk/Drawer").GetProperty("active").GetBoolean());
            Assert.True(objects.GetProperty("Stage/Desk/DrawerOpen").GetProperty("active").GetBoolean());
            Assert.True(objects.GetProperty("Box/Sponge").GetProperty("active").GetBoolean());
            var progress = dump.GetProperty("saves").GetProperty("SaveFile.sav");
            // Stage objects are saved under their full path, but the children of Box under their
            // bare name, as Sponge below.
            Assert.True(progress.GetProperty("AllChildActiveStates").GetProperty("Stage/Desk/DrawerOpen").GetBoolean());
            Assert.True(progress.GetProperty("ChildActiveStates").GetProperty("Sponge").GetBoolean());
            // Room gives its HintAnswerBox a boolList of three entries.
            Assert.Equal(3, progress.GetProperty("boolListKey").GetArrayLength());
        }
        // The clock must not run backwards over a restart; equal times are allowed.
        Assert.True(dumps[1].GetProperty("t").GetDouble() >= dumps[0].GetProperty("t").GetDouble());
        Assert.Equal(new[] { 0.0, 0.0, -10.0 }, dumps[0].GetProperty("camera").GetProperty("position").EnumerateArray().Select(v => v.GetDouble()));
    }

    [Fact]
    public void A_dump_reads_back_only_the_files_the_game_saves_in()
    {
        // Beside the saves: the log, the window's place, and a sound save file the game never uses.
        File.WriteAllText(Path.Combine(_fixture.DataDir, "escape-room.log"), string.Concat(Enumerable.Repeat("10:00:00 INFO a line of the log\n", 10_000)));
        File.WriteAllText(Path.Combine(_fixture.DataDir, "window.json"), "{\"X\":10,\"Y\":20,\"Width\":600,\"Height\":800,\"Fullscreen\":false}");
        // A real store writes this file, so it is a well-formed save and can't be missing from the
        // dump merely because it fails to read.
        new FileSaveStore(_fixture.DataDir, new Log()).Save("Left", 1, "Stray.sav");

        var (code, lines, errors) = Run("""
            - tap: Stage/Desk/Drawer
            - dump: true
            - restart: true
            - dump: true
            """);

        Assert.True(code == 0, errors);
        // The names are compared as a whole sequence, so one extra file fails the test, before the
        // restart or after it.
        foreach (var dump in Events(lines, "dump"))
            Assert.Equal([SaveKeys.ProgressFile], dump.GetProperty("saves").EnumerateObject().Select(f => f.Name));
    }

    /// <summary>
    /// Each script has a single step, hence "step 1" in the error. Stage/Desk does exist in Room,
    /// but the sprite and button belong to its child Drawer, so it is refused for having no tap
    /// area, not for a bad path. 3600.1 lies just above the upper limit for a wait.
    /// </summary>
    [Theory]
    [InlineData("- jump: 3", "unknown step 'jump'")]
    [InlineData("- tap: Stage/Nowhere", "no object at path 'Stage/Nowhere'")]
    [InlineData("- wait: soon", "expected a number of seconds")]
    [InlineData("- tap: Stage/Desk", "has no tap area")]
    [InlineData("- wait: 1e30", "from 0 to 3600")]                      // ran 2^31-1 frames and passed
    [InlineData("- wait: 3600.1", "from 0 to 3600")]
    [InlineData("- frames: 2147483647", "from 0 to 216000")]
    [InlineData("- key: escape", "unknown key 'escape'")]               // a typo pressed nothing and passed
    [InlineData("- key: Q", "unknown key 'Q'")]
    [InlineData("- key: F12", "unknown key 'F12'")]
    [InlineData("- key: 10", "unknown key '10'")]
    public void A_broken_step_ends_the_run_with_code_2_naming_it(string script, string expected)
    {
        var (code, _, errors) = Run(script);
        Assert.Equal(2, code);
        Assert.Contains(expected, errors);
        Assert.Contains("step 1", errors);
    }
}
