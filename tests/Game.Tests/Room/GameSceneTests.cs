/*
 * Starts the shipped game scene on a headless game and compares what a player would meet with
 * tables of expected walls, close-ups and items. The navigation tests move by arrow taps or a
 * close-up's own move, then read the camera's position and the arrows shown. The item tests put
 * named items in the inventory, tap them as a player would and read the detail views and slots.
 * The hint test checks that the answer box, the hint entries and their panels are wired to each
 * other.
 */
using System.Numerics;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>The shipped room's frame: its views, item box and hint entries, as docs/room.md maps them.</summary>
public sealed class GameSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no view, item
    /// or save carries over from one case to the next.
    /// </summary>
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The order is the ring's: a wall's index times ten is its x, so Shelf, at index 2, stands at
    /// x 20. The close-up test divides by ten to get back to the name.
    /// </summary>
    private static readonly string[] Walls = { "Door", "Desk", "Shelf", "Washstand" };

    // Close-up, the wall it belongs to, and where it stands.
    public static TheoryData<string, string, float, float> CloseUps => new()
    {
        { "DoorLock", "Door", 0, 20 },
        { "Terminal", "Desk", 10, 20 }, { "Drawers", "Desk", 10, 40 }, { "SlideViewer", "Desk", 10, 60 },
        { "MusicBox", "Shelf", 20, 20 }, { "Pedestals", "Shelf", 20, 40 }, { "Gumball", "Shelf", 20, 60 }, { "Screen", "Shelf", 20, 80 },
        { "Mirror", "Washstand", 30, 20 }, { "LightPanel", "Washstand", 30, 40 }, { "Radio", "Washstand", 30, 60 }, { "SinkCabinet", "Washstand", 30, 80 },
    };

    private static readonly string[] Items =
    {
        // The order the walkthrough finds them in, so a restart shows the row as it was.
        "Sponge", "Coin1", "Keycard", "String", "Photo", "Magnet", "Battery1", "Book", "Crank", "MagnetOnString", "Key",
        "Coin2", "Coin3", "Hammer", "Battery2", "GemRed", "GemGreen", "GemBlue", "PunchCard1", "Battery3", "Coin5",
        "PunchCard2", "Coin4", "PunchCard3",
    };

    [Fact]
    public void The_game_scene_loads_without_errors()
    {
        Assert.Empty(_fixture.Check("GameScene").Select(e => e.ToString()));
    }

    private static Vector3 Camera(HeadlessGame game) => game.Object("Main Camera").Position;

    /// <summary>
    /// One character per arrow in the fixed order left, right, down, with a dash for a hidden one:
    /// a wall reads "LR-", a close-up "--D".
    /// </summary>
    private static string Arrows(HeadlessGame game) => string.Concat(
        new[] { "Left", "Right", "Down" }.Select(a => game.Active($"Canvas/UI/{a}Arrow") ? a[0] : '-'));

    [Fact]
    public void The_right_arrow_walks_the_four_walls_in_a_ring_and_the_left_arrow_walks_it_back()
    {
        var game = _fixture.Start();
        game.Frames(1);
        var seen = new List<(Vector3, string)> { (Camera(game), Arrows(game)) };
        // The starting view is already in the list, so four taps give five entries and the last
        // must be the first wall again, at x 0.
        for (int i = 0; i < 4; i++) { game.Tap("Canvas/UI/RightArrow"); seen.Add((Camera(game), Arrows(game))); }
        Assert.Equal(new[] { 0f, 10, 20, 30, 0 }, seen.Select(s => s.Item1.X));
        Assert.All(seen, s => Assert.Equal((0f, -10f, "LR-"), (s.Item1.Y, s.Item1.Z, s.Item2)));

        var back = new List<float>();
        // Only the views after a tap are recorded here, so the first value is the wrap from x 0
        // round to x 30.
        for (int i = 0; i < 4; i++) { game.Tap("Canvas/UI/LeftArrow"); back.Add(Camera(game).X); }
        Assert.Equal(new[] { 30f, 20, 10, 0 }, back);
    }

    [Theory]
    [MemberData(nameof(CloseUps))]
    public void A_close_up_stands_above_its_wall_and_its_only_way_out_is_down_to_it(string closeUp, string wall, float x, float y)
    {
        var game = _fixture.Start();
        var anchor = game.Object($"Stage/Views/{closeUp}").GetScript<StageSet>()!;
        anchor.TapMove(); // a close-up's Tap is itself: what a wall object opening it calls
        game.Frames(1);
        Assert.Equal(new Vector3(x, y, -10), Camera(game));
        Assert.Equal("--D", Arrows(game));

        game.Tap("Canvas/UI/DownArrow");
        Assert.Equal(new Vector3(x, 0, -10), Camera(game));
        // Checks the table's own row: the Radio's x of 30 gives index 3, which must be the
        // Washstand.
        Assert.Equal(wall, Walls[(int)(x / 10)]);
        Assert.Equal("LR-", Arrows(game));
    }

    [Fact]
    public void A_restart_begins_on_the_start_view_whatever_view_was_shown()
    {
        var game = _fixture.Start();
        game.Tap("Canvas/UI/RightArrow");
        game.Tap("Canvas/UI/RightArrow");
        game.Object("Stage/Views/Gumball").GetScript<StageSet>()!.TapMove();
        // Proves the view really left the start, without which the checks after the restart would
        // pass for nothing.
        Assert.Equal(new Vector3(20, 60, -10), Camera(game));
        game.Restart();
        // The camera must be back before any frame has run; the arrows are read after one.
        Assert.Equal(new Vector3(0, 0, -10), Camera(game));
        game.Frames(1);
        Assert.Equal("LR-", Arrows(game));
    }

    [Fact]
    public void The_item_box_holds_the_rooms_items_in_order_each_wired_and_outside_the_inventory()
    {
        var game = _fixture.Start();
        var items = game.Object(GameLook.Box).Children;
        // Compares order as well as names, so an item added to the box needs its name at the same
        // place in the table.
        Assert.Equal(Items, items.Select(i => i.Name));
        Assert.All(items, i => Assert.NotNull(i.GetScript<ItemSelect>()));
        Assert.All(items, i => Assert.False(i.ActiveSelf, i.Name));
        Assert.All(game.Slots(), s => Assert.Equal("-", s));
    }

    [Theory]
    [InlineData("Photo")]
    [InlineData("Book")]
    public void The_photo_and_the_book_turn_over_in_their_detail_view_and_back(string name)
    {
        var game = _fixture.Start();
        game.Give(name);
        game.TapItem(name);
        game.TapItem(name);
        var detail = $"{GameLook.Box}/{name}/Detail";
        Assert.True(game.Active(detail));
        // Both faces are checked together, so a turn that shows the new one without hiding the old
        // one fails.
        Assert.Equal((true, false), (game.Active($"{detail}/Default"), game.Active($"{detail}/Other")));
        game.Tap(detail);
        Assert.Equal((false, true), (game.Active($"{detail}/Default"), game.Active($"{detail}/Other")));
        game.Tap(detail);
        Assert.Equal((true, false), (game.Active($"{detail}/Default"), game.Active($"{detail}/Other")));
        game.Tap($"{detail}/Back");
        Assert.False(game.Active(detail));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_magnet_and_the_string_combine_into_the_magnet_on_a_string_and_neither_is_left()
    {
        var game = _fixture.Start();
        game.Give("String", "Magnet");
        game.TapItem("Magnet");
        game.TapItem("Magnet");
        // The String is tapped while the Magnet's detail view is open, and the tap on that view
        // then joins the two. The result takes the first slot, with its own detail view open.
        game.TapItem("String");
        game.Tap($"{GameLook.Box}/Magnet/Detail");
        Assert.Equal(new[] { "MagnetOnString", "-", "-", "-", "-", "-", "-", "-" }, game.Slots());
        Assert.Equal(new[] { "MagnetOnString" }, game.OpenDetails());
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Each_step_has_its_hint_entry_and_the_first_unsolved_one_is_shown()
    {
        var game = _fixture.Start();
        game.Frames(1);
        var box = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        // Position n must hold Hint n. An unwired entry becomes null in the comparison, so it
        // fails as a mismatch and not as an exception.
        Assert.Equal(Enumerable.Range(0, 15).Select(n => $"Canvas/Hints/Hint{n}"), box.gameObjectList.Select(o => o?.Path));
        Assert.Equal(15, box.boolList.Count);
        foreach (var n in Enumerable.Range(0, 15))
        {
            var entry = game.Object($"Canvas/Hints/Hint{n}").GetScript<HintAnswer>()!;
            Assert.Equal(($"Canvas/HintPanels/Hint{n}Hint", $"Canvas/HintPanels/Hint{n}Answer"), (entry.Hint?.Path, entry.Answer?.Path));
        }
        Assert.Equal(new[] { "Hint0" }, game.Object("Canvas/Hints").Children.Where(c => c.ActiveSelf).Select(c => c.Name));
    }
}
