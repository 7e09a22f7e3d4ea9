using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>
/// The second room, rooms/lighthouse, made of content alone (CommandLineTests runs --check on
/// it): its walkthrough plays from a new game (or from the title) to the clear screen, straight
/// through, by the keyboard alone, with a restart after every step or any line that saves, and
/// across the second between the last cell and the lamp's judgement.
/// </summary>
public sealed class LighthouseTests : IDisposable
{
    private const int Steps = 5;
    private const int MaxHeld = 8;

    private static readonly Lazy<ContentBundle> Bundle = new(() => GameBootstrap.Load(new ContentFolder(RoomDir)));

    private readonly string _temp = Directory.CreateTempSubdirectory("er-lighthouse-").FullName;
    private int _runs;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { }
    }

    private static string RoomDir => Path.Combine(GameFixture.RepoRoot, "rooms", "lighthouse");

    /// <summary>The walkthrough's runner lines, grouped by the "# ==== step NN" line each follows.</summary>
    private static string[][] WalkthroughSteps()
    {
        var groups = new List<List<string>>();
        foreach (var line in File.ReadAllLines(Path.Combine(RoomDir, "walkthrough.yaml")))
        {
            if (line.StartsWith("# ==== step ", StringComparison.Ordinal)) groups.Add(new List<string>());
            else if (line.StartsWith("- ", StringComparison.Ordinal)) groups[^1].Add(line);
        }
        return groups.Select(g => g.ToArray()).ToArray();
    }

    // Each run on a data folder of its own, which a restart in the script keeps.
    private RoomRun Play(IEnumerable<string> steps, string scene = "GameScene", string name = "walkthrough.yaml", bool keysOnly = false)
    {
        var data = Path.Combine(_temp, $"data-{Interlocked.Increment(ref _runs)}");
        Directory.CreateDirectory(data);
        var game = new HeadlessGame(new HostBuilder().WithGame(Bundle.Value).RethrowScriptErrors(true), data, (folder, log) => new FileSaveStore(folder, log), scene);
        return RoomRun.Play(game, steps, name, keysOnly);
    }

    private static string[] Scenes(RoomRun run) => run.Events("scene").Select(s => s.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public void The_walkthrough_solves_each_step_in_turn_never_holds_a_ninth_item_and_leaves_by_the_door()
    {
        var steps = WalkthroughSteps();
        Assert.Equal(Steps, steps.Length);
        var script = steps.SelectMany(s => s.Append("- dump: true")).ToList();
        var run = Play(script);

        Assert.Empty(run.Problems());
        Assert.Equal(new[] { "GameScene", "Clear" }, Scenes(run));
        var dumps = run.Dumps;
        Assert.Equal(Steps, dumps.Length);
        for (int n = 0; n < Steps; n++)
        {
            // Step n marks its own hint and no later one; the completion entry stays unmarked.
            Assert.Equal(Enumerable.Range(0, Steps + 1).Select(k => k <= n), RoomRun.Hints(dumps[n]));
            Assert.True(RoomRun.Held(dumps[n]).Length <= MaxHeld, $"step {n} ends holding {string.Join(", ", RoomRun.Held(dumps[n]))}");
            if (n == Steps - 1) break;    // the last one has gone through the doorway
            Assert.True(RoomRun.Camera(dumps[n]) is [0, 0, -10], $"step {n} ends away from the door wall");
        }
    }

    [Fact]
    public void From_the_title_the_start_button_leads_into_the_room_and_the_walkthrough_clears_it()
    {
        var script = new[] { "- frames: 1", "- tap: Canvas/Start", "- wait: 1.0" }.Concat(WalkthroughSteps().SelectMany(s => s));
        var run = Play(script, scene: "Title");

        Assert.Empty(run.Problems());
        Assert.Equal(new[] { "Title", "GameScene", "Clear" }, Scenes(run));
    }

    /// <summary>Every tap of the walkthrough played as the Tab presses that focus it and Enter: the room needs no mouse.</summary>
    [Fact]
    public void By_the_keyboard_alone_the_walkthrough_clears_the_room()
    {
        var run = Play(WalkthroughSteps().SelectMany(s => s), keysOnly: true);

        // Each tap reached what it aimed at (Problems), made by Tab presses and one Enter.
        Assert.Empty(run.Problems());
        Assert.Equal(run.Events("tap").Count(), run.Events("key").Count(k => k.GetProperty("key").GetString() == "Enter"));
        Assert.Contains(run.Events("key"), k => k.GetProperty("key").GetString() == "Tab");
        Assert.Equal(new[] { "GameScene", "Clear" }, Scenes(run));
    }

    /// <summary>Closed after every step and opened again on its saves, the room comes back as left and still clears.</summary>
    [Fact]
    public void A_restart_after_every_step_brings_the_room_back_and_it_still_clears()
    {
        var steps = WalkthroughSteps();
        var script = new List<string>();
        for (int n = 0; n < Steps - 1; n++)
            script.AddRange(steps[n].Concat(new[] { "- dump: true", "- restart: true", "- frames: 1", "- dump: true" }));
        script.AddRange(steps[^1]);
        var run = Play(script);

        Assert.Empty(run.Problems());
        Assert.Equal("Clear", Scenes(run)[^1]);
        var dumps = run.Dumps;
        for (int n = 0; n < Steps - 1; n++)
            Assert.Equal(RoomRun.Persisted(dumps[2 * n]).Order(), RoomRun.Persisted(dumps[2 * n + 1]).Order());
    }

    /// <summary>
    /// A restart right after any line of the walkthrough that saves brings back what the player
    /// left (or, where the lamp's judgement was pending, what it leaves), the row in the box's
    /// order, on the door wall.
    /// </summary>
    [Fact]
    public void A_restart_after_any_line_that_saves_brings_back_the_room_as_left()
    {
        var lines = WalkthroughSteps().SelectMany(s => s).ToArray();
        var dumps = Play(new[] { "- dump: true" }.Concat(lines.SelectMany(l => new[] { l, "- dump: true" }))).Dumps;
        // dumps[i + 1] follows line i; the doorway's fade leaves the room.
        int leave = Array.FindIndex(lines, l => l.Contains("Doorway", StringComparison.Ordinal));
        var saving = Enumerable.Range(0, leave).Where(i => RoomRun.Saves(dumps[i + 1]) != RoomRun.Saves(dumps[i])).ToArray();
        Assert.True(saving.Length >= 15, $"only {saving.Length} lines save");

        var lost = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(saving, i =>
        {
            var pair = Play(lines.Take(i + 1).Concat(new[] { "- dump: true", "- restart: true", "- frames: 1", "- dump: true" })).Dumps;
            string what = $"after line {i + 1} ({lines[i]})";
            var changed = RoomRun.LostByRestart(lines, dumps[1..], i, pair[1]);
            if (changed.Length > 0) lost.Add($"{what}, a restart changed: {string.Join(", ", changed)}");
            if (!RoomRun.Row(pair[1]).SequenceEqual(RoomRun.Held(pair[1]))) lost.Add($"{what}, the restarted row is out of the box's order");
            if (RoomRun.Camera(pair[1]) is not [0, 0, -10]) lost.Add($"{what}, a restart starts away from the door wall");
        });
        Assert.True(lost.IsEmpty, string.Join("\n", lost.OrderBy(l => l, StringComparer.Ordinal)));
    }

    /// <summary>
    /// The last cell saves the full box at once and the lamp's judgement comes a second later:
    /// a game closed in between comes back with the lamp lit (the judge completes it at start),
    /// the step solved once, and the room still clears.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.9)]
    public void A_restart_between_the_last_cell_and_the_lamp_coming_on_comes_back_lit(double after)
    {
        var steps = WalkthroughSteps();
        int last = Array.FindLastIndex(steps[1], l => l.Contains("/Socket", StringComparison.Ordinal));
        var script = steps[0].Concat(steps[1].Take(last + 1))
            .Concat(new[] { $"- wait: {after:0.0}", "- restart: true", "- frames: 1", "- dump: true", "- wait: 1.5", "- dump: true" })
            .Concat(steps.Skip(2).SelectMany(s => s))
            .ToList();
        var run = Play(script);

        Assert.Empty(run.Problems());
        var (restarted, later) = (run.Dumps[0], run.Dumps[1]);
        Assert.True(RoomRun.Hints(restarted)[1], "the lamp's step is not solved after the restart");
        Assert.True(RoomRun.Active(restarted, "Stage/LampWall/Lamp/Lit"));
        Assert.True(RoomRun.Active(restarted, "Stage/LampWall/Shutters/Keys"));
        Assert.False(RoomRun.Active(restarted, "Stage/LampWall/PowerBox/Cradle3/Battery"));
        Assert.Equal(RoomRun.Saves(restarted), RoomRun.Saves(later));
        Assert.Equal("Clear", Scenes(run)[^1]);
    }
}
