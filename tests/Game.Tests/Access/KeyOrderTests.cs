/*
 * Checks where single key presses land in the headless game. Each test starts a game, taps the
 * lock panel when it needs a close-up, and then reads either the host's focus after Tab or the
 * path of the object that game.Key returns for Escape. xUnit builds a new instance of the class
 * for every test, so the fixture and its game are not shared between them.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Access;

/// <summary>The keyboard in the room: Tab in reading order, Escape as "back" before it is "menu".</summary>
public sealed class KeyOrderTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Null while the focus is hidden or rests on nothing, so the Tab loop passes over such
    /// presses.
    /// </summary>
    private static string? Focused(HeadlessGame game) => game.Host.Focus is { Visible: true, Current: { } c } ? c.Path : null;

    [Fact]
    public void Tab_runs_over_the_door_keypad_in_reading_order()
    {
        var game = _fixture.Start();
        game.Wait(0.6);
        game.Tap("Stage/DoorWall/LockPanel");
        // Sets the keypad and its cover directly, without playing the steps that lead there.
        game.Object("Stage/DoorWall/Keypad").SetActive(true);
        game.Object("Stage/DoorWall/KeypadCover").SetActive(false);
        var keys = new List<string>();
        // Stops outside the pad are allowed and not collected; the cap of 40 presses turns a
        // missing key into a failed comparison, not an endless loop.
        for (int i = 0; i < 40 && keys.Count < 12; i++)
        {
            game.Key("Tab");
            if (Focused(game) is { } f && f.StartsWith("Stage/DoorWall/Keypad/Pad/", StringComparison.Ordinal)) keys.Add(f.Split('/')[^1]);
        }
        Assert.Equal(new[] { "Key1", "Key2", "Key3", "Key4", "Key5", "Key6", "Key7", "Key8", "Key9", "Clear", "Key0", "OK" }, keys);
    }

    [Fact]
    public void Escape_in_a_close_up_goes_back_and_on_a_wall_opens_the_menu()
    {
        var game = _fixture.Start();
        game.Wait(0.6);
        game.Tap("Stage/DoorWall/LockPanel");
        Assert.Equal("Canvas/UI/DownArrow", game.Key("Escape")?.Path);
        Assert.False(game.Active("Canvas/Windows/MenuWindow"));
        Assert.Equal(new System.Numerics.Vector3(0, 0, -10), game.Object("Main Camera").Position);   // back on the door wall

        Assert.Equal("Canvas/UI/MenuButton", game.Key("Escape")?.Path);
        Assert.True(game.Active("Canvas/Windows/MenuWindow"));
    }

    [Fact]
    public void Escape_closes_an_open_detail_view_first()
    {
        var game = _fixture.Start();
        game.Wait(0.6);
        game.Tap("Stage/DoorWall/LockPanel");
        game.Give("Book");
        game.Selection("Book").Get();
        // Each Escape undoes one layer: the detail view, then the close-up, and only then the
        // menu.
        Assert.Equal("Canvas/UI/ItemBox/Book/Detail/Back", game.Key("Escape")?.Path);
        Assert.False(game.Active("Canvas/UI/ItemBox/Book/Detail"));
        Assert.Equal("Canvas/UI/DownArrow", game.Key("Escape")?.Path);
        Assert.Equal("Canvas/UI/MenuButton", game.Key("Escape")?.Path);
    }

    [Fact]
    public void Escape_on_the_very_first_frame_opens_the_menu()
    {
        var game = _fixture.Create().Start();
        Assert.Equal("Canvas/UI/MenuButton", game.Key("Escape")?.Path);
        Assert.Empty(game.Errors());
    }
}
