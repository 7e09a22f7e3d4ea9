/*
 * Pins down two separate kinds of state in the item box: which item is selected and which detail
 * views are open. A first tap selects and clears the others, a further tap opens the view and
 * closes the others, and Get opens a view without selecting. Slots and child order are compared
 * too, because neither may shift on the way. The last tests skip the taps and call ItemBox's
 * numbered members after forcing the items into the state to be cleared.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Inventory;

public sealed class SelectionTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The frame is a separate object that marks the selected item, so tests check it beside the
    /// selection itself.
    /// </summary>
    private static string Frame(string item) => $"{GameLook.Box}/{item}/Frame";

    [Fact]
    public void A_first_tap_selects_and_clears_every_other_selection()
    {
        var game = _fixture.Start("Inventory");
        game.Give("A", "B", "C");
        Assert.Equal(game.Item("A"), game.TapItem("A"));
        Assert.Equal(new[] { "A" }, game.Selected());
        Assert.True(game.Active(Frame("A")));

        game.TapItem("C");
        Assert.Equal(new[] { "C" }, game.Selected());
        Assert.False(game.Active(Frame("A")));
        Assert.True(game.Active(Frame("C")));
        Assert.Empty(game.OpenDetails());
    }

    [Fact]
    public void Taps_on_a_selected_item_open_its_view_close_the_others_and_change_nothing_more()
    {
        var game = _fixture.Start("Inventory");
        game.Give("A", "B", "C");
        // Get closes no other view, which is how two views come to be open at once here.
        game.Selection("A").Get();
        game.Selection("C").Get();
        Assert.Equal(new[] { "A", "C" }, game.OpenDetails());

        game.TapItem("B");
        Assert.Equal(new[] { "A", "C" }, game.OpenDetails());   // one tap only selects
        game.TapItem("B");
        Assert.Equal(new[] { "B" }, game.OpenDetails());
        Assert.Equal(new[] { "A", "B", "C" }, game.Object(GameLook.Box).Children.Where(c => c.ActiveSelf).Select(c => c.Name)); // the row's order stays
        Assert.Equal(new[] { "B" }, game.Selected());

        // A third tap leaves the view open: repeated taps do not toggle it.
        game.Tap($"{GameLook.Box}/B");
        Assert.Equal(new[] { "B" }, game.OpenDetails());
        Assert.Equal(new[] { "B" }, game.Selected());
        Assert.Equal(new[] { "A", "B", "C", "-", "-", "-", "-", "-" }, game.Slots()); // slots never move while active
    }

    [Fact]
    public void A_tap_on_another_item_clears_the_selection_but_leaves_an_open_view_open()
    {
        var game = _fixture.Start("Inventory");
        game.Give("A", "B");
        game.TapItem("A");
        game.TapItem("A");
        // The first tap on B moves the selection only; A's view would close with a second tap on
        // B.
        game.TapItem("B");
        Assert.Equal(new[] { "B" }, game.Selected());
        Assert.Equal(new[] { "A" }, game.OpenDetails());
    }

    [Fact]
    public void Get_opens_the_view_of_an_unselected_item_without_selecting_or_moving_it()
    {
        var game = _fixture.Start("Inventory");
        game.Give("A", "B");
        game.Selection("B").Get();
        Assert.Equal(new[] { "B" }, game.OpenDetails());
        // Get leaves the selection empty, so opening a view must not be taken as a sign that its
        // item is selected.
        Assert.Empty(game.Selected());
        Assert.Equal(new[] { "A", "B" }, game.Object(GameLook.Box).Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal(new[] { "A", "B", "-", "-", "-", "-", "-", "-" }, game.Slots());
    }

    public static TheoryData<int> SlotNumbers => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(SlotNumbers))]
    public void The_reset_member_of_a_slot_clears_every_other_slot_and_leaves_its_own(int slot)
    {
        var game = _fixture.Start("Inventory");
        var names = new[] { "A", "B", "C", "D", "E", "F", "G", "H" };
        game.Give(names);
        // Every slot is selected and framed at once, so a slot that the member forgets shows up in
        // the result.
        foreach (var n in names) { game.Selection(n).SelectSwitch = true; game.Object(Frame(n)).SetActive(true); }

        // The name is built from the number, slot 3 giving Item3Reset. The compiler cannot see
        // this use, so renaming a member breaks the test when it runs.
        typeof(ItemBox).GetMethod($"Item{slot}Reset")!.Invoke(game.ItemBox(), null);

        Assert.Equal(new[] { names[slot - 1] }, game.Selected());
        // Compared by position: for slot 3 just the third frame may be active.
        Assert.Equal(names.Select((n, i) => i == slot - 1), names.Select(n => game.Active(Frame(n))));
    }

    [Theory]
    [MemberData(nameof(SlotNumbers))]
    public void The_detail_back_member_of_a_slot_closes_every_other_slots_view(int slot)
    {
        var game = _fixture.Start("Inventory");
        var names = new[] { "A", "B", "C", "D", "E", "F", "G", "H" };
        game.Give(names);
        // All the views are opened by their flags, since taps would close each other's.
        foreach (var n in names) game.Object($"{GameLook.Box}/{n}/Detail").SetActive(true);

        // Also found by name, slot 3 giving Item3DetailBack, so renaming needs the same care.
        typeof(ItemBox).GetMethod($"Item{slot}DetailBack")!.Invoke(game.ItemBox(), null);

        Assert.Equal(new[] { names[slot - 1] }, game.OpenDetails());
    }

    [Fact]
    public void The_family_members_skip_empty_slots_and_reach_slots_on_both_sides_in_order()
    {
        var game = _fixture.Start("Inventory");
        game.Give("A", "B", "C", "D");
        game.Item("B").SetActive(false);   // the row closes up: A, C, D and five empty slots
        foreach (var n in new[] { "A", "C", "D" })
        {
            game.Selection(n).SelectSwitch = true;
            game.Object(Frame(n)).SetActive(true);
        }
        // C now holds slot 2, so A before it and D after it must be cleared, while slots 4 to 8
        // are empty and must be passed over without an error.
        game.ItemBox().Item2Reset();
        Assert.Equal(new[] { "C" }, game.Selected());
        Assert.Empty(game.Errors());
    }
}
