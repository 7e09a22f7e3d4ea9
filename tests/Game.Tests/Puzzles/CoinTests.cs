/*
 * Plays the "Coins" scene headlessly to pin down how a slot takes five coins, steps its display
 * and stores its index in the progress file. The tests start the game through a fixture, feed
 * coins through Insert, then compare what the display shows (Shown) with what was saved
 * (SavedIndex). Game time moves on by game.Wait, so the delayed completion can be checked just
 * before and at its end. A value that must be found at load is written to the fixture's store
 * before Start, and Restart loads the game again from that store.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Game.Tests.Puzzles;

public sealed class CoinTests : IDisposable
{
    private const string Slot = "Stage/Slot";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own fixture
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private HeadlessGame Start() => _fixture.Start("Coins");

    /// <summary>
    /// Puts coins in one after another. An item has to be active in the box before it can be
    /// tapped, and the tap on it selects it for the slot, so the order of the three calls matters.
    /// There is no Wait here: after a fifth coin the caller still has the completion ahead.
    /// </summary>
    private static void Insert(HeadlessGame game, params int[] coins)
    {
        foreach (var n in coins)
        {
            game.Item($"Coin{n}").SetActive(true);
            game.TapItem($"Coin{n}");
            game.Tap(Slot);
        }
    }

    /// <summary>The shown steps of the slot, e.g. "3" (exactly one is expected).</summary>
    private static string Shown(HeadlessGame game, string display = Slot, string step = "Step", int count = 6) =>
        string.Concat(Enumerable.Range(0, count).Where(i => game.Active($"{display}/{step}{i}")));

    /// <summary>
    /// Reads the stored index, not the script's currentIndex. That keeps save and display apart:
    /// right after the fifth coin the display is at 5 while this still gives 4.
    /// </summary>
    private int SavedIndex() => (int)_fixture.Saved()[SaveKeys.CurrentIndex];

    [Fact]
    public void Five_coins_in_any_order_step_the_display_and_the_fifth_completes_a_second_later()
    {
        var game = Start();
        int progressSaves = 0;
        // Counts one write per progress save by watching a single key; writes of other keys, such
        // as the index, are ignored.
        _fixture.Store.Saving += (key, _) => { if (key == SaveKeys.AllChildActiveStates) progressSaves++; };
        int saves = 0;
        // The coins go in as 3, 1, 5, 2 while the steps run 1 to 4, so a display that followed the
        // coin's number would fail at the first pair.
        foreach (var (coin, step) in new[] { (3, "1"), (1, "2"), (5, "3"), (2, "4") })
        {
            Insert(game, coin);
            Assert.Equal((step, int.Parse(step)), (Shown(game), SavedIndex()));
            Assert.False(game.Active($"{GameLook.Box}/Coin{coin}"));
            // The expected count rises before the comparison, so a coin must cause exactly one
            // progress save, neither none nor two.
            Assert.Equal(++saves, progressSaves);
        }
        Insert(game, 4);
        // The fifth coin: UI covered, hint marked, neither its count nor the progress saved until the completion.
        Assert.Equal(("5", 4, 4), (Shown(game), SavedIndex(), progressSaves));
        Assert.Equal((false, true, false), (game.Active("Canvas/UI"), game.Active("Canvas/Panel"), game.Object(Slot).TapTarget));
        Assert.True(game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolList[1]);
        Assert.Equal(["Coin", "Coin", "Coin", "Coin", "Coin"], game.Sounds());
        // The waits of 0.95 and 0.05 add up to the full second, which brackets the completion: no
        // prize before it, everything at once when it is reached.
        game.Wait(0.95);
        Assert.False(game.Active("Stage/Prize"));
        game.Wait(0.05);
        Assert.Equal((true, false, true, false, 20f), (game.Active("Canvas/UI"), game.Active("Canvas/Panel"), game.Active("Stage/Prize"), game.Active("Stage/Closed"), game.Object("Main Camera").Position.X));
        Assert.Equal(("Pinpon", 5, 5), (game.Sounds()[^1], progressSaves, SavedIndex()));
    }

    [Fact]
    public void A_restart_in_the_second_after_the_fifth_coin_leaves_the_slot_at_four_to_take_it_again()
    {
        var game = Start();
        Insert(game, 1, 2, 3, 4);
        Insert(game, 5);
        // Half of the second has passed, so the completion is still pending when the restart drops
        // it.
        game.Wait(0.5);
        game.Restart();
        // The room as the fourth coin saved it, so the fifth goes in again and completes.
        Assert.Equal(("4", 4), (Shown(game), SavedIndex()));
        Insert(game, 5);
        game.Wait(1.1);
        Assert.Equal(("5", 5), (Shown(game), SavedIndex()));
        Assert.True(game.Active("Stage/Prize"));
    }

    [Fact]
    public void The_index_survives_a_restart_and_a_new_game_starts_from_the_scene_value()
    {
        var game = Start();
        Insert(game, 1, 2);
        game.Restart();
        Assert.Equal("2", Shown(game));
        Insert(game, 3);
        Assert.Equal(("3", 3), (Shown(game), SavedIndex()));

        // Without the progress file there is no stored index or object state left to load, so the
        // restart has to come up as a new game.
        _fixture.Store.DeleteFile(SaveKeys.ProgressFile);
        game.Restart();
        Assert.Equal(0, game.Object(Slot).GetScript<InsertCoin>()!.currentIndex);
        Assert.Equal("0", Shown(game));
    }

    /// <summary>
    /// The display has the six steps 0 to 5, so 6 is the first index past its end and -1 the first
    /// below its start; 100 is far outside.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    [InlineData(100)]
    public void A_stored_index_outside_the_display_is_a_warning_and_the_scene_value(int stored)
    {
        // Stored before Start because the index is read while the game loads.
        _fixture.Store.Save(SaveKeys.CurrentIndex, stored, SaveKeys.ProgressFile);
        var game = Start();
        Assert.Equal(0, game.Object(Slot).GetScript<InsertCoin>()!.currentIndex);
        var warning = Assert.Single(game.LogSink.Entries, e => e.Level == LogLevel.Warn && e.Message.Contains("InsertCoin"));
        Assert.Contains($"\"currentIndex\" {stored}", warning.Message);
        Assert.Contains("scene value 0", warning.Message);
        Insert(game, 1);
        Assert.Equal("1", Shown(game));
    }

    [Fact]
    public void A_stored_index_of_another_type_warns_once_is_kept_aside_once_and_is_not_saved_again()
    {
        _fixture.Store.Save(SaveKeys.CurrentIndex, true, SaveKeys.ProgressFile);
        // Taken before Start, so the copy set aside can be compared byte for byte with the file as
        // the game found it.
        var found = File.ReadAllBytes(Path.Combine(_fixture.DataDir, SaveKeys.ProgressFile));
        var game = Start();
        Assert.Equal(0, game.Object(Slot).GetScript<InsertCoin>()!.currentIndex);
        var warning = Assert.Single(game.LogSink.Entries, e => e.Level == LogLevel.Warn && e.Message.Contains(SaveKeys.CurrentIndex));
        Assert.Contains("holds a bool, not a int", warning.Message);

        // A progress save of another step: the wrong value is not carried into it.
        game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolTrue(0);
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        Assert.False(_fixture.Saved().ContainsKey(SaveKeys.CurrentIndex));
        var kept = Assert.Single(Directory.GetFiles(_fixture.DataDir, SaveKeys.ProgressFile + ".damaged-*"));
        Assert.Equal(found, File.ReadAllBytes(kept));

        // Log entries pile up across the restart, so the ones from the first start are skipped and
        // only new warnings count.
        int before = game.LogSink.Entries.Count;
        game.Restart();
        Assert.DoesNotContain(game.LogSink.Entries.Skip(before), e => e.Level >= LogLevel.Warn && e.Message.Contains(SaveKeys.CurrentIndex));
        Insert(game, 1);
        Assert.Equal(("1", 1), (Shown(game), SavedIndex()));
        Assert.Single(Directory.GetFiles(_fixture.DataDir, SaveKeys.ProgressFile + ".damaged-*"));
    }

    [Fact]
    public void Taps_with_another_item_or_none_do_nothing_and_a_full_slot_lets_taps_through()
    {
        var game = Start();
        game.Tap(Slot);
        game.Item("Other").SetActive(true);
        game.TapItem("Other");
        game.Tap(Slot);
        Assert.Equal(("0", 0), (Shown(game), game.Sounds().Length));
        Assert.False(_fixture.Store.KeyExists(SaveKeys.CurrentIndex));

        Insert(game, 1, 2, 3, 4, 5);
        // Lets the completion finish and uncover the room; otherwise the covering panel could be
        // the reason why the tap misses the slot.
        game.Wait(1);
        Assert.NotEqual(Slot, game.Tap(Slot)?.Path);
    }

    [Fact]
    public void The_stepping_display_wraps_clicks_and_starts_over_after_a_restart()
    {
        var game = Start();
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            game.Tap("Stage/Flip");
            seen.Add(Shown(game, "Stage/Flip", "Page", 3));
        }
        // Three pages starting at page 0: the third click wraps from 2 to 0 and the fourth shows 1
        // again.
        Assert.Equal(["1", "2", "0", "1"], seen);
        Assert.Equal(["Kati", "Kati", "Kati", "Kati"], game.Sounds());
        Assert.False(_fixture.Store.KeyExists(SaveKeys.CurrentIndex));

        // The progress save records page 1 shown (the coin of a slot saves it); after a restart
        // the index is 0 again, so the next step hides page 0 and shows page 1.
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        game.Restart();
        Assert.Equal("1", Shown(game, "Stage/Flip", "Page", 3));
        game.Tap("Stage/Flip");
        Assert.Equal("1", Shown(game, "Stage/Flip", "Page", 3));
    }

    [Fact]
    public void An_empty_display_takes_the_coin_and_does_nothing_else()
    {
        var game = Start();
        // Emptied only after the start, so the slot meets the empty list at the moment the coin
        // goes in.
        game.Object(Slot).GetScript<InsertCoin>()!.objectsToActivate.Clear();
        Insert(game, 2);
        Assert.False(game.Active($"{GameLook.Box}/Coin2"));
        Assert.Empty(game.Sounds());
        Assert.False(_fixture.Store.KeyExists(SaveKeys.CurrentIndex));
    }
}
