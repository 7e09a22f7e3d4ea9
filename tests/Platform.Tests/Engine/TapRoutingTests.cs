/*
 * Checks which object a tap or key press reaches and which call follows from it. Tap, TapAt and
 * Key return the object that was hit, or null, while the journal shows whether a button's binding
 * ran; the two are checked apart because an object can take a tap without calling anything. Keys
 * follow the same routing as taps, so whatever covers a button blocks its key too.
 */
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Engine;

[Collection("journal")]
public sealed class TapRoutingTests : IDisposable
{
    /// <summary>
    /// Back spans -2 to 2 both ways, so Front, Glass, Keyed and Locked all lie over it, and a tap
    /// that wrongly passes through one of them shows up as Back. The canvas is drawn over the
    /// stage, and Panel, 900 by 1600, covers Arrow as well once it is switched on.
    /// </summary>
    private const string Scene = """
        scene: T
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Stage
            children:
              - name: Back
                sprite: { art: box.svg, size: [4, 4] }
                button: { onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Front
                position: [1, 0]
                sprite: { art: box.svg, size: [1, 1] }
                button: { onTap: [ { target: ., call: Recorder.TappedWith, arg: 7 } ] }
                scripts: [ { Recorder: {} } ]
              - name: Glass
                position: [-1, 0]
                sprite: { art: box.svg, size: [1, 1] }
                tap: false
              - name: Keyed
                position: [0, -1.5]
                sprite: { art: box.svg, size: [1, 1] }
                button: { key: "5", onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Locked
                position: [0, 1.5]
                sprite: { art: box.svg, size: [1, 1] }
                button: { tappable: false, onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
          - name: Canvas
            canvas: true
            children:
              - name: Arrow
                position: [-380, -520]
                sprite: { art: box.svg, size: [90, 90] }
                button: { key: Left, onTap: [ { target: ., call: Recorder.Tapped } ] }
                scripts: [ { Recorder: {} } ]
              - name: Panel
                active: false
                sprite: { art: box.svg, size: [900, 1600] }
                button: {}
        """;

    private readonly Fixture _fixture = new(("T", Scene));

    public TapRoutingTests() => Recorder.Journal.Clear();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Matches calls with and without an argument, such as "Front:Tapped(7)" and "Arrow:Tapped",
    /// and leaves out lifecycle and update entries.
    /// </summary>
    private static IEnumerable<string> Taps => Recorder.Journal.Where(e => e.Contains("Tapped"));

    [Theory]
    [InlineData("Stage/Front", "Stage/Front", "Front:Tapped(7)")]   // the later sibling is on top
    [InlineData("Stage/Glass", "Stage/Back", "Back:Tapped")]        // tap target off lets it through
    [InlineData("Stage/Locked", "Stage/Locked", null)]              // untappable button absorbs
    [InlineData("Canvas/Arrow", "Canvas/Arrow", "Arrow:Tapped")]
    public void A_tap_reaches_the_topmost_drawn_target(string tapped, string expectedHit, string? expectedCall)
    {
        var game = _fixture.Start("T");
        var hit = game.Tap(tapped);
        Assert.Equal(expectedHit, hit?.Path);
        // A null expected call means that no binding may run at all: Locked is returned as hit,
        // yet the journal must hold no tap.
        Assert.Equal(expectedCall == null ? Array.Empty<string>() : new[] { expectedCall }, Taps);
    }

    [Fact]
    public void The_full_screen_panel_absorbs_taps_and_inactive_objects_are_not_hit()
    {
        var game = _fixture.Start("T");
        // Panel has a button without bindings. It still takes the tap, so neither the stage nor
        // the arrow gets one.
        game.Object("Canvas/Panel").SetActive(true);
        Assert.Equal("Canvas/Panel", game.Tap("Stage/Front")?.Path);
        Assert.Equal("Canvas/Panel", game.Tap("Canvas/Arrow")?.Path);
        Assert.Empty(Taps);

        game.Object("Canvas/Panel").SetActive(false);
        game.Object("Stage/Front").SetActive(false);
        // Tap still aims at the place of the switched-off Front, and what it finds there is Back.
        Assert.Equal("Stage/Back", game.Tap("Stage/Front")?.Path);
    }

    [Fact]
    public void Taps_follow_the_camera_and_the_letterboxed_viewport()
    {
        var game = _fixture.Start("T");
        game.Object("Main Camera").Position = new System.Numerics.Vector3(1, 0, -10);
        // The view takes the middle half of the width: of 1080 pixels, 270 to 810. Its centre,
        // (540, 480), shows the camera's x = 1, where Front stands, while x = 100 lies outside the
        // view and hits nothing.
        game.Object("Main Camera").Camera!.Rect = new Core.RectF(0.25f, 0, 0.5f, 1);
        game.Resize(1080, 960);
        Assert.Equal("Stage/Front", game.TapAt(new System.Numerics.Vector2(540, 480))?.Path);
        Assert.Null(game.TapAt(new System.Numerics.Vector2(100, 480)));
    }

    /// <summary>
    /// A plain path in toggle switches that object on, and a leading "-" switches it off. In the
    /// last row no button names the key.
    /// </summary>
    [Theory]
    [InlineData(null, "Left", "Canvas/Arrow")]
    [InlineData("Canvas/Panel", "Left", null)]    // a view over the arrow covers it from keys as from taps
    [InlineData("-Canvas/Arrow", "Left", null)]   // a hidden button has no key
    [InlineData(null, "Right", null)]
    public void A_key_presses_the_button_that_names_it_only_where_a_tap_at_its_centre_would_reach_it(string? toggle, string key, string? expected)
    {
        var game = _fixture.Start("T");
        // For "-Canvas/Arrow" the sign is trimmed from the path and StartsWith gives true, so the
        // call is SetActive(false); for "Canvas/Panel" it is SetActive(true).
        if (toggle != null) game.Object(toggle.TrimStart('-')).SetActive(!toggle.StartsWith('-'));
        Assert.Equal(expected, game.Key(key)?.Path);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { "Arrow:Tapped" }, Taps);
    }

    [Fact]
    public void A_key_presses_a_world_button_only_where_a_tap_would_reach_it()
    {
        var game = _fixture.Start("T");
        Assert.Equal("Stage/Keyed", game.Key("5")?.Path);
        // Moves the view 20 units away, so Keyed is out of sight though still active.
        game.Object("Main Camera").Position = new System.Numerics.Vector3(20, 0, -10);
        Assert.Null(game.Key("5"));
        // The camera goes back first, so that only the panel can be the cause of the next null.
        game.Object("Main Camera").Position = new System.Numerics.Vector3(0, 0, -10);
        game.Object("Canvas/Panel").SetActive(true);
        Assert.Null(game.Key("5"));
        // Of three presses only the first may have run the binding.
        Assert.Equal(new[] { "Keyed:Tapped" }, Taps);
    }
}
