/*
 * Checks how the item box fills its eight slots and keeps slot numbers, positions and detail views
 * in step. The row is changed by Give, by switching an item or its ancestor Canvas/UI off and on,
 * by a restart or after the quit notice, and is then compared through Slots(). Two cases must stay
 * apart: an item switched off itself loses its place and later joins at the end, while hiding the
 * ancestor brings the row back in the order found. A restart falls back to the scene's child
 * order.
 */
using System.Numerics;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game.Tests.Inventory;

public sealed class PackingTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Items are placed along x alone; y and z stay zero.
    /// </summary>
    private static Vector3 At(float x) => new(x, 0, 0);

    [Fact]
    public void An_item_leaving_closes_the_row_up_and_the_next_one_found_takes_the_end()
    {
        var game = _fixture.Start("Inventory");
        game.Give("A", "B", "C");
        Assert.Equal(new[] { "A", "B", "C", "-", "-", "-", "-", "-" }, game.Slots());

        // Switching the item off is all it takes to leave the box; no method of the box is called.
        game.Item("B").SetActive(false);
        Assert.Equal(new[] { "A", "C", "-", "-", "-", "-", "-", "-" }, game.Slots());
        // Slot 2 lies at -350 + 100 = -250, so C has moved one step left from -150.
        Assert.Equal(At(-250), game.Item("C").LocalPosition);
        // The view is a child of the item, so +250 cancels the item's -250 and keeps the view at
        // the box origin.
        Assert.Equal(At(250), game.Object($"{GameLook.Box}/C/Detail").LocalPosition);
        Assert.Equal(2, game.Selection("C").SlotHeld);

        game.Give("D");
        Assert.Equal(new[] { "A", "C", "D", "-", "-", "-", "-", "-" }, game.Slots());
        // D takes slot 3: -350 + 200 = -150.
        Assert.Equal(At(-150), game.Item("D").LocalPosition);
        Assert.Equal(At(150), game.Object($"{GameLook.Box}/D/Detail").LocalPosition);
    }

    [Fact]
    public void Each_slot_has_its_place_and_the_detail_view_mirrors_it_to_the_box_origin()
    {
        var game = _fixture.Start("Inventory");
        var names = new[] { "A", "B", "C", "D", "E", "F", "G", "H" };
        game.Give(names);
        for (int n = 1; n <= 8; n++)
        {
            // Slots count from 1 and the array from 0. Slot 1 lies at -350 and slot 8 at -350 +
            // 700 = 350.
            var item = game.Item(names[n - 1]);
            Assert.Equal(At(-350 + 100 * (n - 1)), item.LocalPosition);
            // Position is compared here, not LocalPosition, so the item's shift and the view's
            // opposite shift must cancel out.
            Assert.Equal(game.Object(GameLook.Box).Position, item.Child("Detail")!.Position);
            Assert.Equal(n, item.GetScript<ItemSelect>()!.SlotHeld);
        }
    }

    [Fact]
    public void The_ninth_item_holds_no_slot_stands_beyond_the_row_and_keeps_its_selection()
    {
        var game = _fixture.Start("Inventory");
        game.Give("A", "B", "C", "D", "E", "F", "G", "H", "I");
        var ninth = game.Selection("I");
        // SlotHeld is 0 for an item without a slot.
        Assert.Equal(0, ninth.SlotHeld);
        // Slot 8 lies at 350, so 500 is farther out than one more step of 100.
        Assert.Equal(At(500), game.Item("I").LocalPosition);
        Assert.Equal(At(-500), game.Object($"{GameLook.Box}/I/Detail").LocalPosition);
        Assert.DoesNotContain(game.Item("I"), Enumerable.Range(1, 8).Select(game.ItemBox().Slot));

        game.TapItem("A");
        game.TapItem("A"); // A's detail view opens
        // Beyond the row the item is off screen, so its tap is called as its button would.
        ninth.Select();
        // Selecting the ninth does not clear A, and the tap on B below clears A but not the ninth:
        // an item without a slot stands outside the mutual clearing.
        Assert.Equal(new[] { "A", "I" }, game.Selected().OrderBy(n => n));
        game.TapItem("B");
        Assert.Equal(new[] { "B", "I" }, game.Selected().OrderBy(n => n));

        ninth.Select(); // selected already: opens its own view, closes nobody's
        Assert.Equal(new[] { "A", "I" }, game.OpenDetails().OrderBy(n => n));

        // The row closes up past the ninth: it stays beyond until it comes in anew.
        game.Item("A").SetActive(false);
        // Slot 8 is free now, but the ninth is not moved into it.
        Assert.Equal(new[] { "B", "C", "D", "E", "F", "G", "H", "-" }, game.Slots());
        Assert.Equal(0, ninth.SlotHeld);
        Assert.Equal(At(500), game.Item("I").LocalPosition);

        // Off and on again counts as being found anew, and the ninth gets the free slot 8 at 350.
        game.Item("I").SetActive(false);
        game.Give("I");
        Assert.Equal(8, ninth.SlotHeld);
        Assert.Equal(At(350), game.Item("I").LocalPosition);
    }

    [Theory]
    [InlineData(new[] { "C", "A", "B" }, "", new[] { "C", "A", "B" })]
    [InlineData(new[] { "A", "B", "C", "D" }, "B", new[] { "A", "C", "D" })]
    [InlineData(new[] { "H", "G", "F", "E", "D", "C", "B", "A", "I" }, "", new[] { "H", "G", "F", "E", "D", "C", "B", "A" })]
    public void Switching_a_shared_ancestor_off_and_on_brings_the_row_back_in_the_order_found(string[] given, string removed, string[] after)
    {
        var game = _fixture.Start("Inventory");
        game.Give(given);
        if (removed.Length > 0) game.Item(removed).SetActive(false);
        game.TapItem(given[0]);

        // The items' own flags are not touched here; they are hidden through their ancestor, and
        // the slots read empty meanwhile.
        game.Object("Canvas/UI").SetActive(false);
        Assert.All(game.Slots(), s => Assert.Equal("-", s));
        game.Object("Canvas/UI").SetActive(true);

        Assert.Equal(after.Concat(Enumerable.Repeat("-", 8 - after.Length)), game.Slots());
        // The first item was selected before the hiding, so its selection and its frame must both
        // be gone.
        Assert.Empty(game.Selected());
        Assert.All(after, n => Assert.False(game.Active($"{GameLook.Box}/{n}/Frame")));
    }

    [Fact]
    public void An_item_switched_off_while_selected_comes_back_unselected_in_the_lowest_free_slot()
    {
        var game = _fixture.Start("Inventory");
        game.Give("A", "B");
        game.TapItem("A");
        Assert.Equal(new[] { "A" }, game.Selected());

        game.Item("A").SetActive(false);
        Assert.False(game.Selection("A").SelectSwitch);
        Assert.False(game.Active($"{GameLook.Box}/A/Frame"));
        // B has moved up to slot 1, so C takes 2 and A takes 3. The row has no gaps, so the lowest
        // free slot is also its end.
        game.Give("C", "A");

        Assert.Equal(new[] { "B", "C", "A", "-", "-", "-", "-", "-" }, game.Slots());
        Assert.Empty(game.Selected());
    }

    // The order found is not saved: the scene's child order is the room's usual order of finding.
    [Fact]
    public void A_restart_puts_the_saved_items_back_in_the_scenes_child_order()
    {
        var game = _fixture.Start("Inventory");
        game.Give("E", "C", "A", "B");
        game.Item("B").SetActive(false);
        // One view is opened and another item selected before the save, so the restart has both
        // kinds of state to deal with.
        game.Selection("E").Get();
        game.TapItem("C");
        // The save is called directly, so the states on disk are those of this moment.
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        Assert.Equal(new[] { "E", "C", "A", "-", "-", "-", "-", "-" }, game.Slots());

        game.Restart();

        // B was off when the states were saved and stays away; the other three lose the order E,
        // C, A.
        Assert.Equal(new[] { "A", "C", "E", "-", "-", "-", "-", "-" }, game.Slots());
        Assert.Equal(new[] { "A", "C", "E" }, game.Object(GameLook.Box).Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Empty(game.Selected());
    }

    // Taken away while the row is covered (an item used under a transition), it has left the
    // box all the same: found again, it takes the end.
    [Fact]
    public void An_item_switched_off_while_the_row_is_hidden_is_found_anew_when_it_comes_back()
    {
        var game = _fixture.Start("Inventory");
        game.Give("A", "B", "C");
        game.Object("Canvas/UI").SetActive(false);
        game.Item("A").SetActive(false);
        game.Object("Canvas/UI").SetActive(true);
        Assert.Equal(new[] { "B", "C", "-", "-", "-", "-", "-", "-" }, game.Slots());

        game.Give("D", "A");
        Assert.Equal(new[] { "B", "C", "D", "A", "-", "-", "-", "-" }, game.Slots());
        // A second hiding keeps A at the end, so its old first place has been forgotten.
        game.Object("Canvas/UI").SetActive(false);
        game.Object("Canvas/UI").SetActive(true);
        Assert.Equal(new[] { "B", "C", "D", "A", "-", "-", "-", "-" }, game.Slots());
    }

    [Theory]
    [InlineData(false, new[] { "B", "-", "-", "-", "-", "-", "-", "-" }, false)]
    [InlineData(true, new[] { "A", "B", "-", "-", "-", "-", "-", "-" }, true)]
    public void After_the_quit_notice_items_release_their_slots_on_a_device_but_not_inside_the_editor(bool editor, string[] slots, bool stillSelected)
    {
        var host = _fixture.Start("Inventory", isEditor: editor).Host;
        var scene = host.Scene!;
        GameObject Item(string name) => scene.FindByPath($"{GameLook.Box}/{name}")!;
        Item("A").SetActive(true);
        Item("B").SetActive(true);
        Item("A").GetScript<ItemSelect>()!.Select();

        // A is switched off after the quit notice. On a device it still gives up slot 1, selection
        // and frame, and B moves up; in the editor all three stay as they were.
        host.Quit();
        Item("A").SetActive(false);

        var box = scene.FindByPath(GameLook.Box)!.GetScript<ItemBox>()!;
        // Slot returns null for an empty slot, which is written as "-" to match the expected rows.
        Assert.Equal(slots, Enumerable.Range(1, 8).Select(n => box.Slot(n)?.Name ?? "-"));
        Assert.Equal(stillSelected, Item("A").GetScript<ItemSelect>()!.SelectSwitch);
        Assert.Equal(stillSelected, scene.FindByPath($"{GameLook.Box}/A/Frame")!.ActiveSelf);
    }
}
