using EscapeRoom.Game.Tests.Room;
using EscapeRoom.Game.Tests.Support;
using Xunit.Abstractions;

namespace EscapeRoom.Game.Tests.Crash;

/// <summary>
/// A crash or a closed window at any instant of a step leaves a room the player can still
/// finish: the door reader's reproduction, and the sweep of every instant of a room's walkthrough.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output)
{
    private const string ReaderTap = "- tap: Stage/DoorWall/Reader";
    private const int ReaderStep = 12;

    // The walkthrough up to and including step 12's tap on the reader with the third card.
    private static List<string> UpToTheThirdCard()
    {
        var steps = RoomSteps.WalkthroughSteps();
        var lines = steps.Take(ReaderStep).SelectMany(s => s).ToList();
        var reader = steps[ReaderStep];
        int third = Enumerable.Range(0, reader.Length).Where(i => reader[i] == ReaderTap).ElementAt(2);
        Assert.Equal("- tap: Canvas/UI/ItemBox/PunchCard3", reader[third - 1]);
        lines.AddRange(reader.Take(third + 1));
        return lines;
    }

    [Fact]
    public void Closed_in_the_second_after_the_third_card_the_door_still_opens_after_a_restart()
    {
        using var fixture = new GameFixture();
        var script = UpToTheThirdCard();
        script.AddRange(new[] { "- wait: 1.2", "- restart: true", "- frames: 1", "- dump: true" });
        // Then the last step as it stands: to the lock, the radio's code, out through the doorway.
        script.AddRange(RoomSteps.Lines(ReaderStep + 1));
        var run = RoomRun.Play(fixture, script, "reader-restart.yaml");

        // What the restart found: every lamp lit, no card left, and the keypad uncovered again.
        var restarted = run.Dumps[0];
        Assert.All(Enumerable.Range(1, 3), n => Assert.True(RoomRun.Active(restarted, $"Stage/DoorWall/Reader/Lanp{n}/On")));
        Assert.DoesNotContain(RoomRun.Held(restarted), i => i.StartsWith("PunchCard", StringComparison.Ordinal));
        Assert.True(RoomRun.Active(restarted, "Stage/DoorWall/Keypad") && !RoomRun.Active(restarted, "Stage/DoorWall/KeypadCover"));
        Assert.True(RoomRun.Hints(restarted)[ReaderStep], "the reader's step is not marked solved after the restart");
        Assert.Empty(run.Problems());
        Assert.Contains(run.Events("scene"), s => s.GetProperty("name").GetString() == "Clear");
    }

    /// <summary>The same instant, closed both ways: quit handling (which writes nothing) or a crash.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closed_or_crashed_in_the_second_after_the_third_card_the_room_finishes_from_its_saves(bool quit)
    {
        var setup = GameFixture.BundleOf(GameFixture.ShippedContent.Root);
        var loader = setup.CreateLoader();
        var script = Walkthrough.Read(RoomSteps.WalkthroughPath);
        var game = CrashGame.Boot(loader, setup, "GameScene", SavedState.Empty);
        int lines = UpToTheThirdCard().Count;
        foreach (var line in script.Steps.SelectMany(s => s).Take(lines)) game.Play(line, tolerant: false);
        game.Game.Wait(1.2);
        Assert.False(game.IsQuiet);
        var saves = game.Store.Snapshot();
        int writes = 0;
        game.Store.Committed += () => writes++;
        if (quit) game.Game.Host.Quit();
        Assert.Equal(0, writes);

        var restarted = CrashGame.Boot(loader, setup, "GameScene", saves);
        foreach (var line in script.Steps[ReaderStep + 1]) restarted.Play(line, tolerant: false);
        restarted.Settle();
        Assert.Contains("Clear", restarted.ScenesLoaded);
    }

    [Fact]
    public void Recovered_at_start_the_reader_completes_once_and_a_second_restart_changes_nothing()
    {
        using var fixture = new GameFixture();
        var script = UpToTheThirdCard();
        script.AddRange(new[] { "- wait: 1.2", "- restart: true", "- frames: 2", "- dump: true", "- restart: true", "- frames: 2", "- dump: true" });
        var run = RoomRun.Play(fixture, script, "reader-restarts.yaml");

        var (first, second) = (run.Dumps[0], run.Dumps[1]);
        Assert.Equal(RoomRun.Saves(first), RoomRun.Saves(second));
        Assert.Equal(RoomRun.Persisted(first), RoomRun.Persisted(second));
        // The recovery is the completion the crash cut off: the cover open, the step marked, both saved.
        Assert.True(RoomRun.Hints(first)[ReaderStep] && RoomRun.Active(first, "Stage/DoorWall/KeypadCoverOpen"));
        Assert.True(RoomRun.Active(second, "Canvas/UI") && !RoomRun.Active(second, "Canvas/Panel"), "the controls stay covered after the recovery");
    }

    /// <summary>
    /// A room's walkthrough with a crash at every instant from each tap to the moment the game is
    /// quiet again: each must restart to a room that can still be finished. Another room is one
    /// more line: its content folder, its walkthrough and the scene that walkthrough starts on.
    /// </summary>
    [Theory]
    [InlineData("content", "content/walkthrough.yaml", "GameScene")]
    [InlineData("rooms/lighthouse", "rooms/lighthouse/walkthrough.yaml", "GameScene")]
    public void A_crash_at_any_instant_of_the_walkthrough_restarts_to_a_room_that_can_be_finished(string content, string walkthrough, string scene)
    {
        var sweep = new CrashSweep(Path.Combine(GameFixture.RepoRoot, content), Path.Combine(GameFixture.RepoRoot, walkthrough), scene);
        var report = sweep.Run();
        output.WriteLine($"{walkthrough}: {report.RestartPoints} restart points ({report.Commits} at a write), {report.DistinctSaves} distinct saves, "
            + $"{report.Judged} judged by a restart ({report.RestOnly.Count} of them states the walkthrough rests in, whose replay lost its way) and {report.Boundaries} step ends proven, in {report.Elapsed.TotalSeconds:0.0} s; goal {report.Goal}");
        foreach (var rest in report.RestOnly) output.WriteLine("rested in by the walkthrough, replay lost its way: " + rest);
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        // A sweep that found nothing to judge proves nothing.
        Assert.True(report.Judged > 0 && report.RestartPoints > report.DistinctSaves, "the sweep judged no restart point");
    }
}
