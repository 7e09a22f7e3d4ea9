/*
 * Plays the battery puzzle in headless runs: a selected battery goes into a place, its socket
 * gives way to a fitted battery, and the game saves. A judge then tests its set of places; a
 * complete set covers the controls, and a second later the result appears with a chime and another
 * save. PutIn drives this through taps, while some tests call BatterySet or FitPuzzle directly.
 * The store counts written keys, three for one save.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Puzzles;

public sealed class BatteryPuzzleTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private HeadlessGame Start()
    {
        var game = _fixture.Start("BatteryPlaces");
        game.Give("Battery1", "Battery2", "Battery3");
        return game;
    }

    private static void PutIn(HeadlessGame game, string battery, string place)
    {
        // The item must be selected before the socket is tapped. The comparison shows the tap
        // reached the socket, which is switched off once the place is filled.
        game.TapItem(battery);
        Assert.Equal(game.Object($"Stage/{place}/Socket"), game.Tap($"Stage/{place}/Socket"));
    }

    [Fact]
    public void A_tap_with_no_battery_selected_does_nothing()
    {
        var game = Start();
        // Selecting the card shows that a selection as such is not enough; it has to be a battery.
        game.Give("Card");
        game.TapItem("Card");
        game.Tap("Stage/Place1/Socket");
        Assert.True(game.Active("Stage/Place1/Socket"));
        Assert.False(game.Active("Stage/Place1/Battery"));
        Assert.Empty(game.Sounds());
        Assert.Equal(0, _fixture.Store.Saves);
    }

    [Theory]
    [InlineData("Battery1")]
    [InlineData("Battery2")]
    [InlineData("Battery3")]
    public void Any_battery_goes_in_switches_the_place_leaves_the_box_and_is_saved_before_the_judge_tests(string battery)
    {
        var game = Start();
        var store = _fixture.Store;
        var saved = new List<string>();
        // Records the keys in writing order, so the later comparison covers both the number of
        // saves and the order within one.
        store.Saving += (key, _) => saved.Add(key);
        PutIn(game, battery, "Place2");

        Assert.Equal((false, true), (game.Active("Stage/Place2/Socket"), game.Active("Stage/Place2/Battery")));
        Assert.False(game.Item(battery).ActiveSelf);
        Assert.Empty(game.Selected());
        Assert.DoesNotContain(battery, game.Slots());
        Assert.Equal(new[] { "Pon" }, game.Sounds());
        Assert.Equal(new[] { SaveKeys.ChildActiveStates, SaveKeys.AllChildActiveStates, SaveKeys.BoolList }, saved);
        Assert.True(store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates)["Stage/Place2/Battery"]);
        Assert.True(game.Active("Canvas/UI")); // the set is not complete
    }

    [Fact]
    public void The_last_battery_covers_the_controls_at_once_and_a_second_later_completes_then_chimes()
    {
        var game = Start();
        var store = _fixture.Store;
        PutIn(game, "Battery3", "Place1");
        PutIn(game, "Battery1", "Place2");
        Assert.True(game.Active("Canvas/UI"));
        PutIn(game, "Battery2", "Place3");
        Assert.Equal((false, true), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.Equal(new[] { "Pon", "Pon", "Pon" }, game.Sounds());
        // The save made by the last battery comes before completion, so step 1 is still unsolved
        // in it.
        Assert.False(store.Load<List<bool>>(SaveKeys.BoolList)[1]);

        // 0.97 and then 0.05 seconds bracket the one-second delay: nothing at 0.97, done by 1.02.
        game.Wait(0.97);
        Assert.False(game.Active("Stage/Playing"));
        game.Wait(0.05);
        Assert.Equal((true, false), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.Equal((false, true), (game.Active("Stage/Silent"), game.Active("Stage/Playing")));
        Assert.True(game.Item("Card").ActiveSelf);
        Assert.True(store.Load<List<bool>>(SaveKeys.BoolList)[1]);
        Assert.Equal(new[] { "Pon", "Pon", "Pon", "Pinpon" }, game.Sounds());
    }

    [Fact]
    public void A_place_without_a_judge_switches_and_saves_but_never_completes()
    {
        var game = Start();
        // The scene's start-up (the judges' look for a set left complete) is over before the set is made by hand.
        game.Frames(1);
        game.Object("Stage/Place1/Battery").SetActive(true);
        game.Object("Stage/Place2/Battery").SetActive(true);
        game.Object("Stage/Place3/Battery").SetActive(true);
        PutIn(game, "Battery1", "Spare");
        Assert.True(game.Active("Stage/Spare/Battery"));
        // Three key writes make one save: 3 / 3 = 1.
        Assert.Equal(1, _fixture.Store.Saves / 3);
        game.Wait(1.5);
        Assert.False(game.Active("Stage/Playing"));
        Assert.True(game.Active("Canvas/UI"));
    }

    [Fact]
    public void A_judge_with_an_empty_list_completes_on_every_check_from_any_caller()
    {
        var game = Start();
        var judge = game.Object("Stage/Always").GetScript<FitPuzzle>()!;
        judge.Check();
        game.Wait(1.02);
        Assert.True(game.Active("Stage/Playing"));
        // Switched off by hand so that a second completion can be seen; having completed once does
        // not stop the judge.
        game.Object("Stage/Playing").SetActive(false);
        judge.Check();
        game.Wait(1.02);
        Assert.True(game.Active("Stage/Playing"));
        Assert.Equal(new[] { "Pinpon", "Pinpon" }, game.Sounds());
        Assert.True(_fixture.Store.Load<List<bool>>(SaveKeys.BoolList)[0]);
    }

    [Fact]
    public void Two_batteries_selected_at_once_both_go_in_and_the_set_is_tested_after_each()
    {
        var game = Start();
        game.Object("Stage/Place1/Battery").SetActive(true);
        // Two selections happen only with an item beyond the row; set them as that leaves them.
        game.Selection("Battery1").SelectSwitch = true;
        game.Selection("Battery3").SelectSwitch = true;
        // One call handles both selected batteries, each with its own sound and save: 2 x 3 key
        // writes gives 6. Place1 and Place2 are then filled, Place3 is not, so the controls stay
        // uncovered.
        game.Object("Stage/Place2").GetScript<BatterySet>()!.Set();
        Assert.False(game.Item("Battery1").ActiveSelf);
        Assert.False(game.Item("Battery3").ActiveSelf);
        Assert.True(game.Item("Battery2").ActiveSelf);
        Assert.Equal(new[] { "Pon", "Pon" }, game.Sounds());
        Assert.Equal(6, _fixture.Store.Saves);
        Assert.True(game.Active("Canvas/UI"));
    }

    [Fact]
    public void A_judge_with_an_empty_list_completes_nothing_at_start_though_its_step_is_unsolved()
    {
        // Skips the Start helper, since no items are needed. The wait outlasts the one-second
        // delay, so a completion begun at start-up would be visible.
        var game = _fixture.Start("BatteryPlaces");
        game.Wait(1.5);
        Assert.False(game.Active("Stage/Playing"));
        Assert.Equal(0, _fixture.Store.Saves);
    }
}
