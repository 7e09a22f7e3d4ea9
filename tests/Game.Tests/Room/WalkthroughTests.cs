using System.Collections.Concurrent;
using System.Text.Json;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>
/// content/walkthrough.yaml, the step files joined, plays the room from a new game to the
/// clear screen: straight through, with a restart after any of its lines that saves, and with
/// the coins fed to the gumball machine as each is found.
/// </summary>
public sealed class WalkthroughTests
{
    private const int MaxHeld = 8;

    // Where the coins turn up (docs/room.md): after which step each is held.
    private static readonly (int Step, string[] Coins)[] CoinFinds =
    {
        (0, new[] { "Coin1" }), (6, new[] { "Coin2", "Coin3" }), (9, new[] { "Coin5" }), (10, new[] { "Coin4" }),
    };

    private const int CoinStep = 11;

    [Fact]
    public void The_walkthrough_is_the_step_files_joined_in_order()
    {
        Assert.True(File.Exists(RoomSteps.WalkthroughPath), "content/walkthrough.yaml is missing: run tests/Game.Tests/Room/Steps/join.sh");
        Assert.True(RoomSteps.Join() == RoomSteps.WalkthroughBody(),
            "content/walkthrough.yaml differs from the step files: run tests/Game.Tests/Room/Steps/join.sh");
    }

    // The walkthrough with a dump after every line; the index of each step's last dump.
    private static (RoomRun Run, string[] Lines, int[] StepEnds) PlayDumpingEveryLine(GameFixture fixture, string[][] steps)
    {
        var lines = new List<string>();
        var ends = new List<int>();
        foreach (var step in steps)
        {
            lines.AddRange(step);
            ends.Add(lines.Count - 1);
        }
        var script = new List<string> { "- frames: 1", "- dump: true" };
        foreach (var l in lines) { script.Add(l); script.Add("- dump: true"); }
        var run = RoomRun.Play(fixture, script);
        // dumps[0] is the new game; dumps[i + 1] follows line i.
        return (run, lines.ToArray(), ends.ToArray());
    }

    [Fact]
    public void Straight_through_every_step_solves_its_hint_and_the_door_leads_to_the_clear_screen()
    {
        using var fixture = new GameFixture();
        var steps = RoomSteps.WalkthroughSteps();
        Assert.Equal(RoomSteps.Count, steps.Length);
        var (run, lines, ends) = PlayDumpingEveryLine(fixture, steps);
        var dumps = run.Dumps;

        Assert.Empty(run.Problems());
        Assert.Equal(new[] { "Clear" }, run.Events("scene").Select(s => s.GetProperty("name").GetString()).Distinct().Where(n => n != "GameScene"));

        // Never a ninth item, after any line.
        for (int i = 0; i < dumps.Length; i++)
        {
            var held = RoomRun.Held(dumps[i]);
            Assert.True(held.Length <= MaxHeld, $"after line {i} ({(i == 0 ? "new game" : lines[i - 1])}) {held.Length} items are held: {string.Join(", ", held)}");
        }

        for (int n = 0; n < RoomSteps.Count; n++)
        {
            var end = dumps[ends[n] + 1];
            // Each step solves its own hint and no later one.
            Assert.Equal(Enumerable.Range(0, RoomSteps.Count + 1).Select(k => k <= n), RoomRun.Hints(end));
            if (n == RoomSteps.Count - 1) break;    // the last one has left the room
            // ...and leaves the room as the next one expects it: on the door wall, nothing selected, open or covering.
            Assert.True(RoomRun.Camera(end) is [0, 0, -10], $"step {n} ends with the camera at {string.Join(",", RoomRun.Camera(end))}");
            var open = end.GetProperty("objects").EnumerateObject()
                .Where(o => o.Name.StartsWith(RoomRun.Box, StringComparison.Ordinal) && (o.Name.EndsWith("/Frame", StringComparison.Ordinal) || o.Name.EndsWith("/Detail", StringComparison.Ordinal))
                    && o.Value.GetProperty("activeInHierarchy").GetBoolean())
                .Select(o => o.Name).ToArray();
            Assert.True(open.Length == 0, $"step {n} ends with {string.Join(", ", open)} shown");
            Assert.True(RoomRun.Active(end, "Canvas/UI") && !RoomRun.Active(end, "Canvas/Panel"), $"step {n} ends with the room's controls covered");
        }
    }

    /// <summary>
    /// A restart right after any line that saves brings back the room exactly as the player
    /// left it (even with work pending, such as the second before a full coin slot opens) or, where
    /// a judge's completion was pending, as that completion leaves it; the held items in the
    /// box's order, on the door wall.
    /// </summary>
    [Fact]
    public void A_restart_after_any_line_that_saves_brings_back_the_state_the_player_left()
    {
        var steps = RoomSteps.WalkthroughSteps();
        string[] lines;
        JsonElement[] dumps;
        using (var fixture = new GameFixture())
        {
            (var run, lines, _) = PlayDumpingEveryLine(fixture, steps);
            dumps = run.Dumps;
        }
        // dumps[i + 1] follows line i.
        // The lines after which the files on disk differ; the doorway's fade leaves the room.
        int leave = Array.FindIndex(lines, l => l.Contains("Doorway", StringComparison.Ordinal));
        var saving = Enumerable.Range(0, leave < 0 ? lines.Length : leave).Where(i => RoomRun.Saves(dumps[i + 1]) != RoomRun.Saves(dumps[i])).ToArray();
        Assert.True(saving.Length >= 40, $"only {saving.Length} lines save");

        var lost = new ConcurrentBag<string>();
        Parallel.ForEach(saving, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 3) }, i =>
        {
            using var fixture = new GameFixture();
            var script = lines.Take(i + 1).Append("- dump: true").Append("- restart: true").Append("- frames: 1").Append("- dump: true");
            var pair = RoomRun.Play(fixture, script).Dumps;
            var (before, after) = (RoomRun.Persisted(pair[0]), RoomRun.Persisted(pair[1]));
            string what = $"after line {i + 1} ({lines[i]})";
            var changed = RoomRun.LostByRestart(lines, dumps[1..], i, pair[1]);
            if (changed.Length > 0 || after.Length != before.Length) lost.Add($"{what}, a restart changed: {string.Join(", ", changed)}");
            // The held items stand in the box's child order after the restart, whatever order they came in.
            var row = RoomRun.Row(pair[1]);
            var held = RoomRun.Held(pair[1]);
            if (!row.SequenceEqual(held)) lost.Add($"{what}, the restarted row is {string.Join(" ", row)}, not {string.Join(" ", held)}");
            if (RoomRun.Camera(pair[1]) is not [0, 0, -10]) lost.Add($"{what}, a restart starts away from the door wall");
        });
        Assert.True(lost.IsEmpty, string.Join("\n", lost.OrderBy(l => l, StringComparer.Ordinal)));
    }

    /// <summary>
    /// The walkthrough with each coin fed to the gumball machine right after the step that finds
    /// it, and a restart after each feeding; built from step 11's own lines: the way to the
    /// machine, each coin's tap and the slot's, and what follows the last coin.
    /// </summary>
    private static (List<string> Script, int Feeds) CoinsAsFound(string[][] steps)
    {
        var coinStep = steps[CoinStep];
        bool IsCoinTap(string l) => l.StartsWith($"- tap: {RoomRun.Box}Coin", StringComparison.Ordinal);
        int first = Array.FindIndex(coinStep, IsCoinTap);
        Assert.True(first > 0, $"step {CoinStep} taps no coin after going to the machine");
        var way = coinStep[..first];
        var insert = new Dictionary<string, string[]>();
        int last = first;
        for (int i = first; i + 1 < coinStep.Length; i++)
            if (IsCoinTap(coinStep[i]))
            {
                Assert.StartsWith("- tap: Stage/", coinStep[i + 1]);
                insert[coinStep[i][("- tap: " + RoomRun.Box).Length..]] = new[] { coinStep[i], coinStep[i + 1] };
                last = i + 1;
            }
        Assert.Equal(new[] { "Coin1", "Coin2", "Coin3", "Coin4", "Coin5" }, insert.Keys.Order());
        // After the fifth coin: the machine's own waits and the way back; after another, down and the way's arrows undone.
        var afterFifth = coinStep[(last + 1)..];
        var wayBack = new List<string> { "- wait: 0.5", "- tap: Canvas/UI/DownArrow" };
        foreach (var l in way.Reverse().Where(l => l.Contains("Arrow", StringComparison.Ordinal)))
            wayBack.Add(l.Replace("LeftArrow", "#").Replace("RightArrow", "LeftArrow").Replace("#", "RightArrow"));

        var script = new List<string> { "- frames: 1" };
        int feeds = 0, fed = 0;
        for (int n = 0; n < steps.Length; n++)
        {
            if (n != CoinStep) script.AddRange(steps[n]);
            var found = CoinFinds.Where(c => c.Step == n).SelectMany(c => c.Coins).ToArray();
            if (found.Length == 0) continue;
            script.Add("- dump: true");
            script.AddRange(way);
            foreach (var coin in found) script.AddRange(insert[coin]);
            fed += found.Length;
            script.AddRange(fed == InsertCoin.Coins ? afterFifth : wayBack);
            script.Add("- dump: true");
            script.Add("- restart: true");
            script.Add("- frames: 1");
            script.Add("- dump: true");
            feeds++;
        }
        return (script, feeds);
    }

    [Fact]
    public void Coins_fed_to_the_machine_as_they_are_found_count_across_restarts_and_the_room_still_clears()
    {
        using var fixture = new GameFixture();
        var (script, feeds) = CoinsAsFound(RoomSteps.WalkthroughSteps());
        var run = RoomRun.Play(fixture, script, "coins-as-found.yaml");

        Assert.Empty(run.Problems());
        Assert.Contains(run.Events("scene"), s => s.GetProperty("name").GetString() == "Clear");
        var dumps = run.Dumps;
        Assert.Equal(feeds * 3, dumps.Length);
        int fed = 0;
        for (int f = 0; f < feeds; f++)
        {
            var (before, after, restarted) = (dumps[3 * f], dumps[3 * f + 1], dumps[3 * f + 2]);
            var coins = RoomRun.Held(before).Where(i => i.StartsWith("Coin", StringComparison.Ordinal)).ToArray();
            Assert.NotEmpty(coins);
            fed += coins.Length;
            Assert.DoesNotContain(RoomRun.Held(after), i => i.StartsWith("Coin", StringComparison.Ordinal));
            var saved = after.GetProperty("saves").GetProperty(SaveKeys.ProgressFile).GetProperty(SaveKeys.CurrentIndex).GetInt32();
            Assert.Equal(fed, saved);
            Assert.Equal(RoomRun.Persisted(after).Order(), RoomRun.Persisted(restarted).Order());
            Assert.Equal(fed == InsertCoin.Coins, RoomRun.Hints(after)[CoinStep]);
        }
        Assert.Equal(InsertCoin.Coins, fed);
        // The hoarder's worst case is the walkthrough's; feeding coins early only lowers it.
        Assert.All(dumps, d => Assert.True(RoomRun.Held(d).Length <= MaxHeld));
    }
}
