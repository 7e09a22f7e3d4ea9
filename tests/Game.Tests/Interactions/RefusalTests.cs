/*
 * Walks through the room to a locked thing, taps it and samples the frames that follow, so sound,
 * caption and shake are checked as they run. The Refusing table feeds the main theory, and a row's
 * way must be tapped in order from the door wall before its thing is tried. The other tests take
 * single cases: the sound switched off, the accepted item selected, and the terminal's keypad
 * before a scan. Caption reads the line on the strip for all of them.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Interactions;

/// <summary>
/// Every locked or not-yet-usable thing of the room answers a tap: the locked rattle, its line
/// on the caption strip (captions on or off) and, where it fits, a small shake; the same tap
/// with the accepted item selected is no refusal.
/// </summary>
public sealed class RefusalTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The prefixes end in a slash, so an object's name can be added directly.
    /// </summary>
    private const string Door = "Stage/DoorWall/";
    private const string Desk = "Stage/DeskWall/";
    private const string Shelf = "Stage/ShelfWall/";
    private const string Wash = "Stage/WashWall/";

    // The taps that bring the thing into view from the door wall, the thing, its line, whether it shakes.
    public static TheoryData<string[], string, string, bool> Refusing => new()
    {
        { new[] { Door + "LockPanel" }, Door + "KeypadCover", "The cover is locked.", true },
        { new[] { Door + "LockPanel" }, Door + "Reader", "It wants a punch card.", false },
        { new[] { "Canvas/UI/RightArrow", Desk + "Desk/Terminal" }, Desk + "Terminal/Reader", "It wants a keycard.", true },
        { new[] { "Canvas/UI/RightArrow", "Canvas/UI/RightArrow" }, Shelf + "Gap", "A book is missing here.", false },
        { new[] { "Canvas/UI/RightArrow", "Canvas/UI/RightArrow" }, Shelf + "Projector", "Its crank is missing.", true },
        { new[] { "Canvas/UI/RightArrow", "Canvas/UI/RightArrow" }, Shelf + "Cabinet", "Locked. No keyhole.", true },
        { new[] { "Canvas/UI/LeftArrow" }, Wash + "Washstand/Drain", "Too deep to reach.", true },
        { new[] { "Canvas/UI/LeftArrow" }, Wash + "Washstand/ToolChest", "Locked.", true },
        { new[] { "Canvas/UI/LeftArrow", Wash + "Washstand/MirrorFrame" }, Wash + "Mirror/Grime", "Too grimy to see.", false },
        { new[] { "Canvas/UI/LeftArrow" }, Wash + "Washstand/Bucket", "An empty bucket.", false },
    };

    /// <summary>
    /// The drain's row, for example, taps the left arrow once, then the drain, and expects "Too
    /// deep to reach." with a shake.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusing))]
    public void A_locked_thing_rattles_says_why_and_shakes_where_it_fits(string[] way, string thing, string line, bool shakes)
    {
        var game = _fixture.Start();
        // Each step must hit the very object it names, so a blocked way fails here and not later
        // as a puzzling refusal.
        foreach (var tap in way) Assert.Equal(tap, game.Tap(tap)?.Path);
        var obj = game.Object(thing);
        // The resting offset and position are taken before the tap, as the measure for the frames
        // after it.
        var rest = obj.Sprite!.Offset;
        var place = obj.LocalPosition;
        // Counted after the way is walked, so saves made on the way do not matter.
        var saves = _fixture.Store.Saves;

        Assert.Equal(obj, game.Tap(thing));
        // The way can make sounds of its own, so just the last one is compared.
        Assert.Equal("Locked", game.Sounds().Last());
        Assert.Equal(line, Caption(game));
        // The widest sideways offset of twelve frames is kept, because a single frame could catch
        // the shake near its resting point.
        float widest = 0;
        for (int f = 0; f < 12; f++)
        {
            game.Frames(1);
            widest = MathF.Max(widest, MathF.Abs(obj.Sprite.Offset.X - rest.X));
            Assert.Equal(rest.Y, obj.Sprite.Offset.Y);
            Assert.Equal(place, obj.LocalPosition);   // only the picture shakes
        }
        // The threshold works both ways: a shaking thing must pass 0.02, and a still one must not.
        Assert.Equal(shakes, widest > 0.02f);

        // A whole shake length is waited on top of the twelve frames. The offset must then equal
        // the old one exactly, so repeated taps cannot make the picture drift.
        game.Wait(Refusal.ShakeSeconds);
        Assert.Equal(rest, obj.Sprite.Offset);
        Assert.Equal(saves, _fixture.Store.Saves);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_sound_follows_the_sound_switch_and_the_line_shows_all_the_same()
    {
        var game = _fixture.Start();
        // Written while the game is already running, so the tap has to respect a setting changed
        // after the start.
        game.Store.Save(SaveKeys.EffectOff, true, SaveKeys.SettingsFile);
        game.Tap("Canvas/UI/LeftArrow");
        game.Tap(Wash + "Washstand/ToolChest");
        Assert.DoesNotContain("Locked", game.Sounds());
        Assert.Equal("Locked.", Caption(game));
    }

    [Fact]
    public void With_the_accepted_item_selected_the_tap_is_no_refusal()
    {
        var game = _fixture.Start();
        game.Tap("Canvas/UI/LeftArrow");
        game.Give("Key");
        game.TapItem("Key");
        // The same chest refuses in the table above; the selected key is the one difference.
        game.Tap(Wash + "Washstand/ToolChest");
        Assert.DoesNotContain("Locked", game.Sounds());
        Assert.Equal("Key", game.Sounds().Last());
    }

    [Fact]
    public void The_terminal_keypad_says_it_waits_for_the_card_until_the_scan()
    {
        var game = _fixture.Start();
        game.Tap("Canvas/UI/RightArrow");
        game.Tap(Desk + "Desk/Terminal");
        // No card has been scanned, so the key press brings the line and types nothing.
        game.Tap(Desk + "Terminal/Keypad/Key1");
        Assert.Equal("Scan a card first.", Caption(game));
        Assert.Equal("", game.Object(Desk + "Terminal/Keypad/Display").Label!.Text);
    }

    /// <summary>
    /// Showing may be null, which then fails the comparison as an ordinary mismatch.
    /// </summary>
    private static string? Caption(HeadlessGame game) => game.Object("Canvas/Captions").GetScript<Captions>()!.Showing;
}
