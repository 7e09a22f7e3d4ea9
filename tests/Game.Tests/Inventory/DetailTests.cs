/*
 * Exercises an item's detail view in the box: combining it with a selected material, turning it
 * between two faces, and closing it with Back. Combining depends on the order of taps: Open brings
 * up the first item's view, one tap on the material moves the selection there, and a tap on the
 * view then joins the two. Turning needs no material. Results are read from slots, open views,
 * face flags, sounds and, for combinations, the saved child states.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Inventory;

public sealed class DetailTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private static string View(string item) => $"{GameLook.Box}/{item}/Detail";

    /// <summary>Opens the item's view the way a player does: two taps on it in the box.</summary>
    private static void Open(Platform.Headless.HeadlessGame game, string item)
    {
        // The first tap selects and the second opens, so the opened item is also the selected one
        // afterwards. A test that needs a material selected has to tap it after this call.
        game.TapItem(item);
        game.TapItem(item);
    }

    // Both ingredients leave the row, which closes up; the product, found last, takes the end.
    [Theory]
    [InlineData("Magnet", "String")]
    [InlineData("String", "Magnet")]
    public void Combining_closes_the_row_up_and_puts_the_product_at_its_end(string first, string second)
    {
        var game = _fixture.Start("Inventory");
        var store = _fixture.Store;
        // A stands third, so it must move to slot 1 once both ingredients are gone, with the
        // product behind it in slot 2.
        game.Give(first, second, "A");
        // The magnet's view is used in both cases; the data changes just the order in which the
        // two were found.
        Open(game, "Magnet");
        game.TapItem("String");
        // One tap moves the selection to the string and leaves the magnet's view open for the next
        // tap.
        Assert.Equal(new[] { "String" }, game.Selected());

        game.Tap(View("Magnet"));

        Assert.Equal(new[] { "A", "Pair", "-", "-", "-", "-", "-", "-" }, game.Slots());
        Assert.False(game.Active($"{GameLook.Box}/Magnet"));
        Assert.False(game.Active($"{GameLook.Box}/String"));
        Assert.False(game.Active(View("Magnet")));
        // The filter keeps names whose item is itself active, so a view left open under an item
        // that has left the box would not count.
        Assert.Equal(new[] { "Pair" }, game.OpenDetails().Where(n => game.Active($"{GameLook.Box}/{n}")));
        Assert.Empty(game.Selected());
        Assert.Equal("Pair", game.Object(GameLook.Box).Children[^1].Name);
        Assert.Equal("Get", game.Sounds().Last());
        // Loaded from the store, so the save must have come after the ingredients were switched
        // off and the product on.
        var saved = store.Load<Dictionary<string, bool>>(SaveKeys.ChildActiveStates);
        Assert.True(saved["Pair"]);
        Assert.False(saved["Magnet"]);
        Assert.False(saved["String"]);
    }

    [Fact]
    public void A_tap_while_the_material_is_not_selected_changes_nothing_and_saves_nothing()
    {
        var game = _fixture.Start("Inventory");
        var store = _fixture.Store;
        game.Give("Magnet", "String");
        Open(game, "Magnet");
        // After Open the magnet itself is selected. The string is in the box but not selected, so
        // nothing is combined.
        game.Tap(View("Magnet"));
        Assert.DoesNotContain("Get", game.Sounds());
        Assert.True(game.Active($"{GameLook.Box}/Magnet"));
        Assert.True(game.Active($"{GameLook.Box}/String"));
        Assert.False(game.Active($"{GameLook.Box}/Pair"));
        Assert.Equal(0, store.Saves);
    }

    [Fact]
    public void A_second_tap_on_the_material_opens_its_own_view_and_closes_this_one()
    {
        var game = _fixture.Start("Inventory");
        game.Give("Magnet", "String");
        Open(game, "Magnet");
        // The first of these two taps just selects the string; the second swaps the views.
        Open(game, "String");
        Assert.Equal(new[] { "String" }, game.OpenDetails());
    }

    [Fact]
    public void Turning_toggles_the_faces_and_back_returns_to_the_default_face()
    {
        var game = _fixture.Start("Inventory");
        game.Give("Photo");
        Open(game, "Photo");
        // Here back is the path of the other face, not of the Back button.
        string front = View("Photo") + "/Default", back = View("Photo") + "/Other";

        game.Tap(View("Photo"));
        Assert.Equal((false, true), (game.Active(front), game.Active(back)));
        game.Tap(View("Photo"));
        Assert.Equal((true, false), (game.Active(front), game.Active(back)));
        // A third turn leaves the other face up, so that Back has something to undo.
        game.Tap(View("Photo"));
        game.Tap(View("Photo") + "/Back");
        // The view is closed by now, yet its front still reads as active: Active goes by the
        // object's own flag, not by its parents.
        Assert.Equal((true, false), (game.Active(front), game.Active(back)));
        Assert.False(game.Active(View("Photo")));
        Assert.Equal(new[] { "ItemTurn", "ItemTurn", "ItemTurn", "Cansel" }, game.Sounds());
        Assert.True(game.Selection("Photo").SelectSwitch); // Back leaves the selection alone
    }

    [Fact]
    public void Back_on_the_default_face_closes_the_view_and_leaves_the_faces()
    {
        var game = _fixture.Start("Inventory");
        game.Give("Photo");
        Open(game, "Photo");
        game.Tap(View("Photo") + "/Back");
        Assert.False(game.Active(View("Photo")));
        Assert.True(game.Active(View("Photo") + "/Default"));
        Assert.False(game.Active(View("Photo") + "/Other"));
        // Closing from the default face adds no turn sound.
        Assert.Equal(new[] { "Cansel" }, game.Sounds());
    }

    [Fact]
    public void With_both_faces_off_a_tap_plays_the_turn_sound_and_changes_nothing()
    {
        var game = _fixture.Start("Inventory");
        game.Give("Photo");
        Open(game, "Photo");
        // Neither face shows now. A turn that simply inverted both flags would switch both on,
        // which the last two checks rule out.
        game.Object(View("Photo") + "/Default").SetActive(false);
        game.Tap(View("Photo"));
        Assert.Equal(new[] { "ItemTurn" }, game.Sounds());
        Assert.False(game.Active(View("Photo") + "/Default"));
        Assert.False(game.Active(View("Photo") + "/Other"));
    }

    [Fact]
    public void A_view_that_combines_and_turns_does_both_in_one_tap_combination_first()
    {
        var game = _fixture.Start("Inventory");
        var store = _fixture.Store;
        game.Give("Glass", "Cloth");
        Open(game, "Glass");
        game.TapItem("Cloth");
        game.Tap(View("Glass"));
        Assert.True(game.Active($"{GameLook.Box}/Lens"));
        // The turn still runs on the glass's view after the combination has brought in the lens.
        Assert.False(game.Active(View("Glass") + "/Default"));
        Assert.True(game.Active(View("Glass") + "/Other"));
        // The order of the two sounds is what shows that the combination ran before the turn.
        Assert.Equal(new[] { "Get", "ItemTurn" }, game.Sounds());
        Assert.True(store.KeyExists(SaveKeys.ChildActiveStates));
    }
}
