using System.Diagnostics;
using System.Text.Json;
using EscapeRoom.Desktop.Tests.Support;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// A headless script replayed in the real window: key-only walkthroughs, and the second room
/// from its title, played there reach the very taps, keys, scenes and dumps the headless host
/// reaches; the screenshot after the steps shows the focus ring exactly while the keyboard has
/// the focus; a watched replay runs in real time and leaves the game to the player.
/// </summary>
public sealed class ScriptReplayWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The shipped tour and the room's key-only walkthrough. A first
    // line "# scene: NAME" names the scene a script starts on; without it, the game's first scene.
    public static TheoryData<string> KeyOnlyScripts => new()
    {
        Path.Combine("tests", "Game.Tests", "Access", "tour-keys.yaml"),
        Path.Combine("content", "walkthrough-keys.yaml"),
    };

    private static string[] SceneArgs(string script)
    {
        var first = File.ReadLines(script).FirstOrDefault() ?? "";
        return first.StartsWith("# scene: ", StringComparison.Ordinal) ? new[] { "--scene", first["# scene: ".Length..].Trim() } : Array.Empty<string>();
    }

    // What both hosts must agree on: every tap, key, scene and dump with its game time (the
    // window has no recorded sound, and logs more lines of its own).
    private static List<string> Comparable(string stdout) => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Where(l => l.StartsWith('{'))
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("event").GetString() is "tap" or "key" or "scene" or "dump")
        .Select(e => e.GetRawText()).ToList();

    [SkippableTheory]
    [MemberData(nameof(KeyOnlyScripts))]
    public void A_key_only_script_plays_in_the_window_exactly_as_headless(string relative)
    {
        NeedsDisplay.Check();
        var script = Path.Combine(Repo.Root, relative);
        Assert.True(File.Exists(script), $"{relative} is missing (the shipped tour, or the room's walkthrough in its key-only form, see the README)");
        Assert.DoesNotContain(File.ReadLines(script), l => l.TrimStart().StartsWith("- tap:", StringComparison.Ordinal));
        PlaysInTheWindowAsHeadless(Repo.Content, script, SceneArgs(script));
    }

    /// <summary>The second room, made of content alone, from its title's Start through its walkthrough to its clear screen.</summary>
    [SkippableFact]
    public void The_lighthouse_plays_from_its_title_to_its_clear_screen_in_the_window_exactly_as_headless()
    {
        NeedsDisplay.Check();
        var room = Path.Combine(Repo.Root, "rooms", "lighthouse");
        var script = Path.Combine(_dir, "lighthouse.yaml");
        File.WriteAllLines(script, new[] { "- frames: 1", "- tap: Canvas/Start", "- wait: 1.0" }
            .Concat(File.ReadLines(Path.Combine(room, "walkthrough.yaml")).Where(l => l.StartsWith("- ", StringComparison.Ordinal))));
        var scenes = PlaysInTheWindowAsHeadless(room, script, Array.Empty<string>())
            .Select(e => JsonDocument.Parse(e).RootElement).Where(e => e.GetProperty("event").GetString() == "scene").Select(e => e.GetProperty("name").GetString());
        Assert.Equal(new[] { "Title", "GameScene", "Clear" }, scenes);
    }

    // Plays the script in the window, then headless, on fresh data folders; the events both
    // must agree on, as the window gave them.
    private List<string> PlaysInTheWindowAsHeadless(string content, string script, IEnumerable<string> sceneArgs)
    {
        var shot = Path.Combine(_dir, "after.png");
        var window = GameProcess.Run(new[] { "--content", content, "--data-dir", Path.Combine(_dir, "window"), "--windowed", "540x960", "--script", script, "--screenshot", shot }
            .Concat(sceneArgs), timeoutSeconds: 600);
        Assert.True(window.ExitCode == 0, $"exit {window.ExitCode}\n{window.Stderr}");
        Assert.DoesNotContain(" ERROR ", window.Stderr);
        Assert.Contains("Script played:", window.Stderr);

        var headless = GameProcess.Run(new[] { "--content", content, "--data-dir", Path.Combine(_dir, "headless"), "--headless", "--script", script }
            .Concat(sceneArgs), timeoutSeconds: 600);
        Assert.True(headless.ExitCode == 0, $"exit {headless.ExitCode}\n{headless.Stderr}");

        var (a, b) = (Comparable(window.Stdout), Comparable(headless.Stdout));
        Assert.NotEmpty(a);
        Assert.Equal(b.Count, a.Count);
        for (int i = 0; i < a.Count; i++) Assert.True(a[i] == b[i], $"event {i} differs:\nwindow:   {a[i][..Math.Min(400, a[i].Length)]}\nheadless: {b[i][..Math.Min(400, b[i].Length)]}");

        var png = Picture.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours(0, 0, 540, 960) > 50, "the screenshot after the script is nearly blank");
        return a;
    }

    [SkippableTheory]
    [InlineData("- wait: 1\n- key: Tab\n", true)]
    [InlineData("- wait: 1\n- key: Tab\n- tap: Canvas/UI/RightArrow\n", false)]   // a click hides it
    [InlineData("- wait: 1\n", false)]
    public void The_screenshot_after_a_script_shows_the_focus_ring_while_the_keyboard_has_the_focus(string steps, bool ring)
    {
        NeedsDisplay.Check();
        var script = Path.Combine(_dir, "ring.yaml");
        File.WriteAllText(script, steps);
        var shot = Path.Combine(_dir, "ring.png");
        var run = GameProcess.Run(new[] { "--content", Repo.Content, "--data-dir", Path.Combine(_dir, "ring"), "--windowed", "540x960", "--scene", "GameScene", "--script", script, "--screenshot", shot });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        // The ring's lamplight is a shade no picture of the game uses.
        var lamp = Platform.Desktop.Drawing.FocusRing.Lamp;
        int lit = Picture.Load(shot).Count(0, 0, 540, 960, new SkiaSharp.SKColor(lamp.R, lamp.G, lamp.B));
        if (ring) Assert.True(lit > 200, $"only {lit} pixels of the ring's colour");
        else Assert.Equal(0, lit);
    }

    [SkippableFact]
    public void A_watched_replay_runs_in_real_time_and_then_the_game_goes_on()
    {
        NeedsDisplay.Check();
        var script = Path.Combine(_dir, "watch.yaml");
        File.WriteAllText(script, "- wait: 1\n- key: Tab\n- wait: 1\n- dump: true\n");
        var clock = Stopwatch.StartNew();
        using var game = new RunningGame(new[] { "--content", Repo.Content, "--data-dir", Path.Combine(_dir, "watch"), "--windowed", "540x960", "--scene", "GameScene", "--script", script });
        Assert.True(game.WaitForLine("Script played: 4 steps", TimeSpan.FromSeconds(90)), game.Output);
        var played = clock.Elapsed;
        // Two seconds of waits and a pause after the key, at 60 frames a second: no faster than real time.
        Assert.True(played >= TimeSpan.FromSeconds(2.2 - 0.1), $"the replay took only {played.TotalSeconds:0.00} s");
        Assert.Contains("\"event\":\"dump\"", game.Output);
        Assert.Contains("\"focus\":\"Canvas/UI/MenuButton\"", game.Output);

        // The window stays open for the player after the script; closing it ends the game well.
        Thread.Sleep(500);
        Assert.False(game.WaitForExit(TimeSpan.Zero), "the window closed after the script");
        using (var term = Process.Start("kill", new[] { "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) term.WaitForExit();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Output);
    }
}
