using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Engine;

/// <summary>
/// Tab and Shift+Tab over what a tap at its centre would reach, in reading order, the canvas first;
/// Enter and Space tap the focus; the focus follows the scene as objects hide, move or get covered.
/// </summary>
[Collection("journal")]
public sealed class KeyboardFocusTests : IDisposable
{
    // Drawing order: Stage (Back, Left, Right, Covered, Cover, Locked, Empty, Far, Glass), then the
    // canvas (Arrow, Window). In reading order: Arrow, then Back (the top row), Left, Right (Covered
    // is under Cover, Locked is untappable, Empty has no bindings, Far is out of view, Glass takes no taps).
    private const string Scene = """
        scene: F
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Stage
            children:
              - name: Back
                position: [0, 3]
                sprite: { art: box.svg, size: [1, 1] }
                button: { onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Left
                position: [-1.5, 0]
                sprite: { art: box.svg, size: [1, 1] }
                button: { onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Right
                position: [1.5, 0]
                sprite: { art: box.svg, size: [1, 1] }
                button: { onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Covered
                position: [0, -2]
                sprite: { art: box.svg, size: [1, 1] }
                button: { onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Cover
                position: [0, -2]
                sprite: { art: box.svg, size: [2, 2] }
                tap: true
              - name: Locked
                position: [0, 1.5]
                sprite: { art: box.svg, size: [1, 1] }
                button: { tappable: false, onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Empty
                position: [1.5, 3]
                sprite: { art: box.svg, size: [1, 1] }
                button: {}
              - name: Far
                position: [20, 0]
                sprite: { art: box.svg, size: [1, 1] }
                button: { onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Glass
                position: [-1.5, 3]
                sprite: { art: box.svg, size: [1, 1] }
                tap: false
          - name: Canvas
            canvas: true
            children:
              - name: Arrow
                position: [-380, -520]
                sprite: { art: box.svg, size: [90, 90] }
                button: { onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Window
                active: false
                sprite: { art: box.svg, size: [900, 1600] }
                button: {}
                children:
                  - name: Ok
                    position: [0, -200]
                    sprite: { art: box.svg, size: [200, 100] }
                    button: { onTap: [ { target: ., call: Recorder.Tapped } ] }
                    scripts: [ { Recorder: {} } ]
        """;

    private readonly Fixture _fixture = new(("F", Scene));

    public KeyboardFocusTests() => Recorder.Journal.Clear();

    public void Dispose() => _fixture.Dispose();

    private static string? Focused(Headless.HeadlessGame game) =>
        game.Host.Focus is { Visible: true, Current: { } c } ? c.Path : null;

    private static List<string?> Presses(Headless.HeadlessGame game, string key, int count)
    {
        var seen = new List<string?>();
        for (int i = 0; i < count; i++)
        {
            game.Key(key);
            seen.Add(Focused(game));
        }
        return seen;
    }

    [Fact]
    public void Tab_visits_only_reachable_objects_in_reading_order_and_wraps_round_both_ways()
    {
        var game = _fixture.Start("F");
        Assert.Null(Focused(game));
        Assert.Equal(new[] { "Canvas/Arrow", "Stage/Back", "Stage/Left", "Stage/Right", "Canvas/Arrow" }, Presses(game, "Tab", 5));
        Assert.Equal(new[] { "Stage/Right", "Stage/Left" }, Presses(game, "Shift+Tab", 2));

        // Shift+Tab from no focus starts at the end of the order.
        var fresh = _fixture.Start("F");
        Assert.Equal(new[] { "Stage/Right" }, Presses(fresh, "Shift+Tab", 1));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    public void Enter_and_Space_tap_the_focus_through_the_tap_routing(string key)
    {
        var game = _fixture.Start("F");
        Assert.Null(game.Key(key));   // no ring yet: nothing is tapped
        Assert.DoesNotContain(Recorder.Journal, e => e.Contains("Tapped"));
        Presses(game, "Tab", 4);
        Assert.Equal("Stage/Right", game.Key(key)?.Path);
        Assert.Equal(new[] { "Right:Tapped" }, Recorder.Journal.Where(e => e.Contains("Tapped")));
        Assert.Equal("Stage/Right", Focused(game));   // the focus stays on what it tapped
    }

    [Fact]
    public void A_click_hides_the_ring_until_the_next_Tab_which_goes_on_from_the_focus()
    {
        var game = _fixture.Start("F");
        Presses(game, "Tab", 2);
        game.Tap("Stage/Back");
        Assert.Null(Focused(game));
        Assert.Null(game.Key("Enter"));   // a hidden ring taps nothing
        Assert.Equal(new[] { "Back:Tapped" }, Recorder.Journal.Where(e => e.Contains("Tapped")));
        Assert.Equal(new[] { "Stage/Left" }, Presses(game, "Tab", 1));
    }

    [Fact]
    public void A_window_over_the_focus_keeps_it_and_Tab_moves_into_the_window()
    {
        var game = _fixture.Start("F");
        Presses(game, "Tab", 3);   // Stage/Left
        game.Object("Canvas/Window").SetActive(true);
        game.Frames(1);
        // Covered, not gone: it stays focused but draws no ring, and Enter reaches nothing behind the window.
        Assert.Equal("Stage/Left", game.Host.Focus.Current?.Path);
        Assert.False(game.Host.Focus.ShowsRing(game.Scene, game.Host.Geometry));
        Assert.Null(game.Key("Enter"));
        Assert.Equal(new[] { "Canvas/Window/Ok", "Canvas/Window/Ok" }, Presses(game, "Tab", 2));
        Assert.Equal("Canvas/Window/Ok", game.Key("Space")?.Path);

        // The window closes: its button is gone, so the focus goes back to the top.
        game.Object("Canvas/Window").SetActive(false);
        game.Frames(1);
        Assert.Equal("Canvas/Arrow", Focused(game));
    }

    [Fact]
    public void An_object_that_hides_or_leaves_the_view_hands_the_focus_to_the_top()
    {
        var game = _fixture.Start("F");
        Presses(game, "Tab", 4);   // Stage/Right
        game.Object("Stage/Right").SetActive(false);
        game.Frames(1);
        Assert.Equal("Canvas/Arrow", Focused(game));

        Assert.Equal(new[] { "Stage/Back", "Stage/Left" }, Presses(game, "Tab", 2));
        // The view moves on: the world object is out of it, and the focus moves to the top.
        game.Object("Main Camera").LocalPosition = new System.Numerics.Vector3(20, 0, -10);
        game.Frames(1);
        Assert.Equal("Canvas/Arrow", Focused(game));
        Assert.Equal(new[] { "Stage/Far", "Canvas/Arrow" }, Presses(game, "Tab", 2));
    }

    [Fact]
    public void A_scene_with_nothing_to_focus_shows_no_ring()
    {
        var game = _fixture.Start("F");
        foreach (var path in new[] { "Canvas/Arrow", "Stage/Back", "Stage/Left", "Stage/Right" }) game.Object(path).SetActive(false);
        game.Frames(1);
        Assert.Equal(new string?[] { null, null }, Presses(game, "Tab", 2));
        Assert.Null(game.Key("Enter"));
    }
}
