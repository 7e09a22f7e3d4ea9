using System.Text.Json;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Game.Tests.Access;

/// <summary>
/// The keyboard alone plays what the mouse plays: a script's taps played as Tab presses and
/// Enter (the runner's KeysOnly) reach the same room, and the key-only form it writes replays
/// the same game without any tap.
/// </summary>
public sealed class KeysOnlyTests
{
    private static readonly string Here = Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Access");
    private static readonly string Walkthrough = Path.Combine(GameFixture.RepoRoot, "content", "walkthrough.yaml");

    private sealed record Played(List<JsonElement> Lines, string KeyScript);

    private static Played Play(string script, string scene, bool keysOnly)
    {
        using var fixture = new GameFixture();
        var output = new StringWriter();
        var errors = new StringWriter();
        var keys = new StringWriter();
        var runner = new ScriptPlayer(fixture.Create(scene), output) { KeysOnly = keysOnly, KeyScript = keys };
        int code = runner.Run(StepScriptParser.Parse(script, "steps.yaml"), errors);
        Assert.True(code == 0, errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return new Played(lines, keys.ToString());
    }

    private static IEnumerable<JsonElement> Events(Played played, string kind) => played.Lines.Where(l => l.GetProperty("event").GetString() == kind);

    // A dump without its time and focus: what the room holds and what is saved.
    private static string Room(JsonElement dump) => dump.GetProperty("objects").GetRawText() + dump.GetProperty("saves").GetRawText();

    [Fact]
    public void The_rooms_walkthrough_played_by_keys_reaches_every_state_the_mouse_does()
    {
        var script = File.ReadAllText(Walkthrough);
        var mouse = Play(script, "GameScene", keysOnly: false);
        var keys = Play(script, "GameScene", keysOnly: true);
        Assert.Equal(Events(mouse, "dump").Select(Room), Events(keys, "dump").Select(Room));
        // Every tap went through the keys: each was reached by Enter, the same object the mouse hit.
        Assert.Equal(Events(mouse, "tap").Select(t => t.GetProperty("hit").GetString()), Events(keys, "tap").Select(t => t.GetProperty("hit").GetString()));
        Assert.Contains(Events(keys, "key"), k => k.GetProperty("key").GetString() == "Shift+Tab");

        // Its key-only form has no tap and replays the same dumps.
        Assert.DoesNotContain("- tap:", keys.KeyScript);
        var replayed = Play(keys.KeyScript, "GameScene", keysOnly: false);
        Assert.Empty(Events(replayed, "tap"));
        Assert.Equal(Events(mouse, "dump").Select(Room), Events(replayed, "dump").Select(Room));
    }

    [Fact]
    public void The_key_only_tour_is_the_current_key_form_of_its_taps_and_opens_the_terminal_with_captions_on()
    {
        var taps = Play(File.ReadAllText(Path.Combine(Here, "tour.yaml")), "Title", keysOnly: true);
        var committed = File.ReadAllText(Path.Combine(Here, "tour-keys.yaml"));
        // Written by --write-keys; regenerate it when the tour or the room changes (see the README).
        var lines = committed.ReplaceLineEndings("\n").Split('\n');
        Assert.Equal("# scene: Title", lines[0]);
        Assert.Equal(string.Join("\n", lines.Skip(2)), taps.KeyScript.ReplaceLineEndings("\n"));

        var keys = Play(committed, "Title", keysOnly: false);
        Assert.Empty(Events(keys, "tap"));
        var dump = Events(keys, "dump").Last();
        var objects = dump.GetProperty("objects");
        // The code typed by digits opened the terminal, and its chime is captioned.
        Assert.Equal("Open", objects.GetProperty("Stage/DeskWall/Terminal/Keypad/Display").GetProperty("text").GetString());
        Assert.Equal("[chime] That worked!", objects.GetProperty("Canvas/Captions/Box/Text").GetProperty("text").GetString());
        Assert.True(dump.GetProperty("saves").GetProperty(SaveKeys.SettingsFile).GetProperty(SaveKeys.CaptionsOn).GetBoolean());
    }

    [Fact]
    public void The_rooms_key_only_walkthrough_is_the_current_key_form_of_the_walkthrough()
    {
        var walkthrough = Path.Combine(GameFixture.RepoRoot, "content", "walkthrough.yaml");
        var keyForm = Path.Combine(GameFixture.RepoRoot, "content", "walkthrough-keys.yaml");
        Assert.True(File.Exists(keyForm), "content/walkthrough-keys.yaml is missing: write it with --write-keys (see the README)");
        var lines = File.ReadAllText(keyForm).ReplaceLineEndings("\n").Split('\n');
        Assert.Equal("# scene: GameScene", lines[0]);
        var played = Play(File.ReadAllText(walkthrough), "GameScene", keysOnly: true);
        Assert.Equal(string.Join("\n", lines.Skip(2)), played.KeyScript.ReplaceLineEndings("\n"));
        Assert.Equal("Clear", Events(played, "scene").Last().GetProperty("name").GetString());
    }

    // A picture that lets taps through with nothing behind it, and a backdrop that only absorbs them.
    private const string Unreachable = """
        scene: Keys
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Stage
            children:
              - { name: Glass, position: [-1.5, 0], sprite: { art: panel.svg, size: [1, 1] }, tap: false }
              - { name: Backdrop, position: [1.5, 0], sprite: { art: panel.svg, size: [1, 1] }, button: {} }
        """;

    [Theory]
    [InlineData("Stage/Glass", "reaches nothing")]
    [InlineData("Stage/Backdrop", "cannot take the keyboard focus")]
    public void A_tap_the_keyboard_cannot_make_fails_the_step_by_name(string path, string why)
    {
        using var fixture = GameFixture.WithScenes(("Keys", Unreachable));
        var errors = new StringWriter();
        var runner = new ScriptPlayer(fixture.Create("Keys"), new StringWriter()) { KeysOnly = true };
        int code = runner.Run(StepScriptParser.Parse($"- frames: 1\n- tap: {path}\n", "steps.yaml"), errors);
        Assert.Equal(ScriptPlayer.ScriptError, code);
        Assert.Contains("step 2 (tap)", errors.ToString());
        Assert.Contains(why, errors.ToString());
    }
}
