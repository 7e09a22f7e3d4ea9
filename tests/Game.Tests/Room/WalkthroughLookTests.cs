using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>What a player sees over the whole walkthrough, frame by frame.</summary>
public sealed class WalkthroughLookTests
{
    [Fact]
    public void Every_reveal_is_a_short_dark_after_its_cue()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start();
        var fade = game.Object("Canvas/LongFade");
        var cue = game.Object("Canvas/LongFade/Cue");
        var stretches = new List<(double Start, double Length, double CueAhead)>();
        double start = -1, cueFrom = -1;
        bool cueShown = false;
        FramePlay.Play(game, RoomSteps.WalkthroughSteps().SelectMany(s => s), g =>
        {
            if (g.Scene.Name != "GameScene") return;
            bool shown = cue.Alpha > 0.2f;
            if (shown && !cueShown) cueFrom = g.Time;
            cueShown = shown;
            bool dark = fade.Alpha >= 0.5f;
            if (dark && start < 0) start = g.Time;
            if (!dark && start >= 0)
            {
                stretches.Add((start, g.Time - start, cueFrom < 0 ? -1 : start - cueFrom));
                cueFrom = -1;
                start = -1;
            }
        });

        // The mirror, the light panel, the music box, the hammer and the pedestals.
        Assert.Equal(5, stretches.Count);
        foreach (var (at, length, cueBefore) in stretches)
        {
            Assert.True(length < 0.7, $"dark for {length:0.00} s from {at:0.00} s");
            // The cue lights up at the tap's judgement and holds until the dark comes in.
            Assert.True(cueBefore is > 1.5 and < 2.5, $"the dark at {at:0.00} s comes {cueBefore:0.00} s after its cue");
        }
        Assert.True(stretches.Sum(s => s.Length) < 3.5, $"dark for {stretches.Sum(s => s.Length):0.0} s in all");
    }

    [Fact]
    public void The_item_row_keeps_the_order_the_items_were_found_in()
    {
        using var fixture = new GameFixture();
        var lines = RoomSteps.WalkthroughSteps().SelectMany(s => s).ToArray();
        var script = new List<string> { "- frames: 1", "- dump: true" };
        foreach (var l in lines) { script.Add(l); script.Add("- dump: true"); }
        var dumps = RoomRun.Play(fixture, script).Dumps;
        // While the controls are covered the row is not shown: compare each shown row with the last one shown.
        var rows = new List<string[]>();
        var reorders = new List<string>();
        string[]? last = null;
        for (int i = 0; i < dumps.Length; i++)
        {
            if (!RoomRun.ActiveInHierarchy(dumps[i], "Canvas/UI/ItemBox")) continue;
            var row = RoomRun.Row(dumps[i]);
            rows.Add(row);
            if (last != null && !last.Where(row.Contains).SequenceEqual(row.Where(last.Contains)))
                reorders.Add($"{lines[i - 1]}: {string.Join(", ", last)} -> {string.Join(", ", row)}");
            last = row;
        }
        Assert.True(reorders.Count == 0, $"{reorders.Count} reorders:\n{string.Join("\n", reorders)}");

        // Every item stands left of those found after it, and the row has no gap.
        var found = new List<string>();
        foreach (var row in rows)
        {
            foreach (var item in row) if (!found.Contains(item)) found.Add(item);
            Assert.Equal(row.OrderBy(found.IndexOf), row);
        }
    }

    [Fact]
    public void A_restart_after_any_step_shows_the_row_as_it_was()
    {
        using var fixture = new GameFixture();
        var script = new List<string> { "- frames: 1" };
        foreach (var step in RoomSteps.WalkthroughSteps().SkipLast(1))
        {
            script.AddRange(step);
            script.AddRange(new[] { "- dump: true", "- restart: true", "- frames: 1", "- dump: true" });
        }
        var dumps = RoomRun.Play(fixture, script).Dumps;
        for (int i = 0; i < dumps.Length; i += 2)
            Assert.Equal(RoomRun.Row(dumps[i]), RoomRun.Row(dumps[i + 1]));
    }
}
