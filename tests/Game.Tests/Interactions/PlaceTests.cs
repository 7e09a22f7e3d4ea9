/*
 * Drives the pick-up, put-down and gem-holder scripts of the scene "Places" with simulated taps
 * and checks what a tap leaves behind. The usual path is to stock the box with Give, select with
 * TapItem, tap a Stage object, then read active flags, slots, sounds and the store. Game and store
 * come from one fixture, so the save count and the saved lists show what the tap itself wrote.
 * Sounds pile up from the start of the game, so a compared list also rules out extra sounds.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Interactions;

public sealed class PlaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's game or
    /// store.
    /// </summary>
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Picking_up_brings_the_item_in_with_its_view_open_switches_open_before_close_and_saves()
    {
        var game = _fixture.Start("Places");
        var store = _fixture.Store;
        game.Give("Key");
        // Tap returns the object that took the tap, so this also proves that nothing covers the
        // place.
        Assert.Equal(game.Object("Stage/Floor"), game.Tap("Stage/Floor"));

        // Key was given first and holds slot 1, so the book comes in at slot 2; "-" stands for an
        // empty slot.
        Assert.Equal(new[] { "Key", "Book", "-", "-", "-", "-", "-", "-" }, game.Slots());
        Assert.Equal(new[] { "Book" }, game.OpenDetails());
        Assert.Empty(game.Selected());
        Assert.Equal("Book", game.Object(GameLook.Box).Children[^1].Name); // found last, it stands last
        Assert.False(game.Active("Stage/Floor"));
        Assert.False(game.Active("Stage/Both"));       // in both lists: ends inactive
        Assert.True(game.Object("Stage/Floor").TapTarget);
        Assert.Equal(new[] { "Get" }, game.Sounds());
        // Read back from the store: a save made before the place was switched off would still hold
        // true here.
        Assert.False(store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates)["Stage/Floor"]);
        Assert.False(store.Load<List<bool>>(SaveKeys.BoolList)[1]);   // taking marks no hint
    }

    [Fact]
    public void A_place_without_an_item_does_nothing_at_all()
    {
        var game = _fixture.Start("Places");
        var store = _fixture.Store;
        game.Tap("Stage/Empty");
        Assert.True(game.Active("Stage/Empty"));
        Assert.Empty(game.Sounds());
        // The count covers the start of the scene as well as the tap.
        Assert.Equal(0, store.Saves);
    }

    [Fact]
    public void Putting_down_needs_the_item_selected()
    {
        var game = _fixture.Start("Places");
        var store = _fixture.Store;
        // The book is owned but the key is the selected item, so owning the right item is shown
        // not to be enough.
        game.Give("Book", "Key");
        game.TapItem("Key");
        game.Tap("Stage/Gap");
        Assert.True(game.Active($"{GameLook.Box}/Book"));
        Assert.False(game.Active("Stage/Shelved"));
        Assert.True(game.Object("Stage/Gap").TapTarget);
        Assert.True(game.Active("Stage/Both"));
        // Read from the live script, because nothing has been saved that could be loaded.
        Assert.False(game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolList[1]);
        Assert.Empty(game.Sounds());
        Assert.Equal(0, store.Saves);
    }

    [Fact]
    public void Putting_down_takes_the_item_marks_the_hint_saves_and_lets_later_taps_through_the_place()
    {
        var game = _fixture.Start("Places");
        var store = _fixture.Store;
        game.Give("Book");
        game.TapItem("Book");
        Assert.Equal(game.Object("Stage/Gap"), game.Tap("Stage/Gap"));

        Assert.False(game.Active($"{GameLook.Box}/Book"));
        Assert.Empty(game.Selected());
        Assert.True(game.Active("Stage/Shelved"));
        Assert.False(game.Active("Stage/Both"));
        Assert.Equal(new[] { "Pon" }, game.Sounds());
        // Entry 1 is the same one that stays false when the put-down is refused and when the book
        // is picked up.
        Assert.True(store.Load<List<bool>>(SaveKeys.BoolList)[1]);
        Assert.True(store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates)["Stage/Shelved"]);

        // The filled place no longer takes taps, so a tap at the same spot reaches the knob.
        Assert.Equal(game.Object("Stage/Knob"), game.Tap("Stage/Gap"));
        // Called directly, since taps now pass the place by. Taking the book back makes the place
        // answer taps again.
        game.Object("Stage/Gap").GetScript<ItemPutGet>()!.GetItem();
        game.Tap($"{GameLook.Box}/Book/Detail/Back"); // the view that opened covers the room
        Assert.Equal(game.Object("Stage/Gap"), game.Tap("Stage/Gap"));
    }

    [Theory]
    [InlineData("GemRed", "Stage/OnRed")]
    [InlineData("GemGreen", "Stage/OnGreen")]
    [InlineData("GemBlue", "Stage/OnBlue")]
    public void A_holder_takes_the_selected_gem_and_shows_that_gems_list(string gem, string shown)
    {
        var game = _fixture.Start("Places");
        var store = _fixture.Store;
        // All three gems are owned in each case, so the selection alone decides which one goes in.
        game.Give("GemRed", "GemGreen", "GemBlue");
        game.TapItem(gem);
        game.Tap("Stage/Holder");

        Assert.False(game.Active($"{GameLook.Box}/{gem}"));
        // The filter must leave exactly one path, which also proves that the other two lists stay
        // off.
        Assert.Equal(new[] { shown }, new[] { "Stage/OnRed", "Stage/OnGreen", "Stage/OnBlue" }.Where(game.Active));
        Assert.True(game.Object("Stage/Holder").GetScript<FitPuzzlePut>()!.NowPut);
        Assert.Equal(new[] { "Pon" }, game.Sounds());
        // Unlike the gap for the book, the holder writes no save when it is filled.
        Assert.Equal(0, store.Saves);
    }

    [Fact]
    public void An_occupied_holder_ignores_taps_until_its_gem_is_taken_back_then_takes_any_of_the_three()
    {
        var game = _fixture.Start("Places");
        var store = _fixture.Store;
        game.Give("GemRed", "GemGreen", "GemBlue");
        game.TapItem("GemRed");
        game.Tap("Stage/Holder");
        game.TapItem("GemGreen");
        // PutItem is called directly, so the refusal is proved in the method itself, whatever
        // object a tap there would hit.
        game.Object("Stage/Holder").GetScript<FitPuzzlePut>()!.PutItem();
        Assert.True(game.Active($"{GameLook.Box}/GemGreen"));
        Assert.False(game.Active("Stage/OnGreen"));

        Assert.Equal(game.Object("Stage/OnRed"), game.Tap("Stage/OnRed"));
        // Taken back, the red gem is found anew: at the end of the closed-up row.
        Assert.Equal(new[] { "GemGreen", "GemBlue", "GemRed", "-", "-", "-", "-", "-" }, game.Slots());
        Assert.Equal(new[] { "GemRed" }, game.OpenDetails());
        // Red was selected when it went in, but it comes back unselected, which leaves green as
        // the gem for the next put.
        Assert.False(game.Selection("GemRed").SelectSwitch);
        Assert.False(game.Active("Stage/OnRed"));
        Assert.False(game.Object("Stage/Holder").GetScript<FitPuzzlePut>()!.NowPut);

        game.Tap($"{GameLook.Box}/GemRed/Detail/Back");
        game.Tap("Stage/Holder"); // GemGreen is still selected
        Assert.True(game.Active("Stage/OnGreen"));
        // In order: red put in, red taken back, its view closed, green put in. The refused PutItem
        // adds no sound.
        Assert.Equal(new[] { "Pon", "Get", "Cansel", "Pon" }, game.Sounds());
        Assert.Equal(0, store.Saves);
    }

    [Fact]
    public void With_two_gems_selected_the_holder_takes_the_first_in_its_order()
    {
        var game = _fixture.Start("Places");
        // Blue is found before red, against the holder's own order. If the box order decided,
        // OnBlue would show instead.
        game.Give("GemBlue", "GemRed");
        // Two selections at once happen only with an item beyond the row; set them as that leaves them.
        game.Selection("GemBlue").SelectSwitch = true;
        game.Selection("GemRed").SelectSwitch = true;
        game.Tap("Stage/Holder");
        Assert.True(game.Active("Stage/OnRed"));
        Assert.False(game.Active("Stage/OnBlue"));
        Assert.True(game.Active($"{GameLook.Box}/GemBlue"));
    }
}
