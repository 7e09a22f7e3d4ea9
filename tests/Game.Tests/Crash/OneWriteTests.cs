using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Crash;

/// <summary>
/// Steps that keep a value of their own beside the progress save write both at once: a crash
/// between two writes would leave one without the other.
/// </summary>
public sealed class OneWriteTests
{
    private static (CrashGame Game, List<SavedState> Writes) Boot(string scene)
    {
        var setup = GameFixture.BundleOf(GameFixture.ShippedContent.Root);
        var game = CrashGame.Boot(setup.CreateLoader(), setup, scene, SavedState.Empty);
        var writes = new List<SavedState>();
        game.Store.Committed += () => writes.Add(game.Store.Snapshot());
        return (game, writes);
    }

    private static bool Held(SavedState write, string item) => ((Dictionary<string, bool>)write.Files[SaveKeys.ProgressFile][SaveKeys.ChildActiveStates])[item];

    [Fact]
    public void Each_coin_and_the_full_slot_write_the_count_with_the_coin_gone_in_one()
    {
        var (crash, writes) = Boot("Coins");
        var game = crash.Game;
        for (int n = 1; n <= InsertCoin.Coins; n++)
        {
            game.Item($"Coin{n}").SetActive(true);
            game.TapItem($"Coin{n}");
            game.Tap("Stage/Slot");
        }
        game.Wait(InsertCoin.CompleteDelay);

        // Four coins and the completion a second after the fifth: each write holds its count and its coin gone.
        Assert.Equal(InsertCoin.Coins, writes.Count);
        for (int k = 1; k <= InsertCoin.Coins; k++)
        {
            var write = writes[k - 1];
            Assert.Equal(k, (int)write.Files[SaveKeys.ProgressFile][SaveKeys.CurrentIndex]);
            Assert.False(Held(write, $"Coin{k}"), $"write {k} counts coin {k} but keeps it in the box");
        }
    }

    [Fact]
    public void A_card_scan_writes_its_key_with_the_reader_gone_in_one()
    {
        var (crash, writes) = Boot("Keypad");
        var game = crash.Game;
        game.Item("Card").SetActive(true);
        game.TapItem("Card");
        game.Tap("Stage/Reader");
        game.Wait(2.0);

        var write = Assert.Single(writes);
        var keypad = game.Object("Stage/Locked");
        Assert.True(write.Files[SaveKeys.ProgressFile].ContainsKey(NumberInput.ScannedKey(keypad)));
        Assert.False(((Dictionary<string, bool>)write.Files[SaveKeys.ProgressFile][SaveKeys.AllChildActiveStates])["Stage/Reader"]);
        Assert.True(keypad.GetScript<NumberInput>()!.Scan);
    }
}
