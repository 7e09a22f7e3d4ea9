/*
 * Exercises moving between views in headless runs of the game, through arrows that lead to
 * neighbouring views and anchors that move the camera themselves. A test starts a scene through
 * the fixture, then goes through input (Tap, Key) or calls a CameraController or StageSet method
 * directly, and reads back camera position, arrow flags, sounds and error lines. Neighbours change
 * with the move itself, while the arrow objects follow in the controller's Update, so a direct
 * call needs a Frames step before the arrows are checked.
 */
using System.Numerics;
using System.Runtime;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Navigation;

public sealed class ViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scene, sounds and errors
    /// start fresh, and Dispose ends the fixture after the case.
    /// </summary>
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private static Vector3 Camera(HeadlessGame game) => game.Object("Main Camera").Position;

    private static (bool Left, bool Right, bool Down) Arrows(HeadlessGame game) =>
        (game.Active("Canvas/UI/LeftArrow"), game.Active("Canvas/UI/RightArrow"), game.Active("Canvas/UI/DownArrow"));

    private static CameraController Controller(HeadlessGame game) => game.Object("Main Camera").GetScript<CameraController>()!;

    [Fact]
    public void The_scene_starts_on_the_start_view_with_its_arrows_from_the_first_frame()
    {
        var game = _fixture.Start("Views");
        // The camera is read before a frame has been stepped, so the start position must be set
        // while the scene starts; the arrows get one frame first, because Update sets them.
        Assert.Equal(new Vector3(0, 0, -10), Camera(game));
        game.Frames(1);
        Assert.Equal((true, true, true), Arrows(game));
        Assert.Empty(game.Sounds());
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("key")]
    public void In_the_game_scenes_first_frame_no_arrow_leads_nowhere(string how)
    {
        var game = _fixture.Start("GameScene");
        // The first frame's input comes before its Update: the door view has no down neighbour.
        var hit = how == "tap" ? game.Tap("Canvas/UI/DownArrow") : game.Key("Down");
        Assert.NotEqual("Canvas/UI/DownArrow", hit?.Path);
        Assert.Equal(new Vector3(0, 0, -10), Camera(game));
        Assert.Equal([], game.Errors());
    }

    [Theory]
    [InlineData("Canvas/UI/DownArrow", 2f, 2.2f, false, false, true)]     // only a down neighbour
    [InlineData("Canvas/UI/RightArrow", 10f, 0f, false, false, false)] // no neighbour at all
    [InlineData("Canvas/UI/LeftArrow", -10f, 0f, false, true, false)]
    public void An_arrow_moves_the_camera_below_the_anchor_and_shows_only_the_new_views_arrows(string arrow, float x, float y, bool left, bool right, bool down)
    {
        var game = _fixture.Start("Views");
        game.Frames(1);
        // Tap returns the object it hit; comparing it with the arrow rules out something else
        // having taken the tap.
        Assert.Equal(game.Object(arrow), game.Tap(arrow));
        var at = Camera(game);
        Assert.Equal(x, at.X, 4);
        Assert.Equal(y, at.Y, 4);
        Assert.Equal(-10f, at.Z);
        // No Frames call is needed here: the arrows already match after a tap through input,
        // unlike after the direct RightTap call in the next test.
        Assert.Equal((left, right, down), Arrows(game));
        Assert.Equal(new[] { "Move" }, game.Sounds());
    }

    [Fact]
    public void A_neighbour_of_the_previous_view_does_not_survive_the_move_and_its_arrow_goes_at_the_next_frame()
    {
        var game = _fixture.Start("Views");
        game.Frames(1);
        Controller(game).RightTap();
        Assert.Null(Controller(game).Left);
        Assert.True(game.Active("Canvas/UI/LeftArrow"));
        game.Frames(1);
        Assert.Equal((false, false, false), Arrows(game));
    }

    [Fact]
    public void The_arrow_flags_are_written_every_frame_over_any_other_switch()
    {
        var game = _fixture.Start("Views");
        game.Frames(1);
        // The neighbours stay set while two arrows are switched off by hand, so the next Update
        // has to turn both on again.
        game.Object("Canvas/UI/LeftArrow").SetActive(false);
        game.Object("Canvas/UI/DownArrow").SetActive(false);
        game.Frames(1);
        Assert.Equal((true, true, true), Arrows(game));
    }

    [Theory]
    [InlineData("Move", 2f, 2.2f, false)]
    [InlineData("PuzzleMove", -10f, 0f, false)]
    [InlineData("TapMove", -10f, 0f, true)]
    public void The_anchor_operations_go_to_their_own_view_or_to_Tap_and_only_TapMove_sounds(string operation, float x, float y, bool sound)
    {
        var game = _fixture.Start("Views");
        var anchor = game.Object("Stage/Nook/Close").GetScript<StageSet>()!;
        // The method is looked up by its name in the test data, so renaming one on StageSet breaks
        // this at run time, not at compile time. Move lands on Close's own view at (2, 2.2), the
        // other two on its Tap anchor at (-10, 0).
        typeof(StageSet).GetMethod(operation)!.Invoke(anchor, null);
        Assert.Equal(new Vector3(x, y, -10), Camera(game));
        Assert.Equal(sound ? new[] { "Move" } : Array.Empty<string>(), game.Sounds());
    }

    [Fact]
    public void A_tap_bound_to_TapMove_moves_and_the_new_arrows_follow()
    {
        var game = _fixture.Start("Views");
        game.Tap("Stage/Door");
        Assert.Equal(new Vector3(2, 2.2f, -10), Camera(game));
        Assert.Equal((false, false, true), Arrows(game));
        game.Key("Down");
        Assert.Equal(new Vector3(0, 0, -10), Camera(game));
        Assert.Equal(new[] { "Move", "Move" }, game.Sounds());
    }

    [Fact]
    public void Set_copies_the_neighbours_without_moving_the_camera()
    {
        var game = _fixture.Start("Views");
        // West's neighbours replace those of the start view in the controller: left and down
        // become null and right becomes Hall, though the camera still stands at the start.
        game.Object("Stage/West").GetScript<StageSet>()!.Set();
        Assert.Equal(new Vector3(0, 0, -10), Camera(game));
        Assert.Equal((null, "Hall", null), (Controller(game).Left?.Name, Controller(game).Right?.Name, Controller(game).Down?.Name));
    }

    [Theory]
    [InlineData("LeftTap", "Left")]
    [InlineData("DownTap", "Down")]
    public void A_move_towards_an_empty_neighbour_is_an_error_line_and_changes_nothing(string tap, string field)
    {
        var game = _fixture.Start("Views");
        Controller(game).RightTap(); // East: no neighbours
        var before = Camera(game);
        // The move to East made its own sound; clearing it leaves the check below to see just the
        // failed move.
        game.Audio.Clear();

        typeof(CameraController).GetMethod(tap)!.Invoke(Controller(game), null);

        Assert.Equal(before, Camera(game));
        Assert.Empty(game.Sounds());
        var error = Assert.Single(game.Errors());
        Assert.Contains("CameraController on 'Main Camera'", error);
        Assert.Contains(field, error);
    }

    [Fact]
    public void TapMove_without_a_Tap_anchor_is_an_error_line_without_sound_or_move()
    {
        var game = _fixture.Start("Views");
        game.Object("Stage/Hall").GetScript<StageSet>()!.TapMove();
        Assert.Equal(new Vector3(0, 0, -10), Camera(game));
        Assert.Empty(game.Sounds());
        Assert.Contains(game.Errors(), e => e.Contains("StageSet on 'Stage/Hall'") && e.Contains("Tap"));
    }

    [Fact]
    public void The_per_frame_arrow_update_allocates_nothing()
    {
        var game = _fixture.Start("Views");
        // Two frames and one direct call run the update's path beforehand, so that one-time work
        // such as compilation is not counted in the loop.
        game.Frames(2);
        var controller = Controller(game);
        controller.Update();
        // A failure says which update first allocated and whether this thread compiled code or
        // the heap was collected meanwhile: a one-time path of the runtime, or the update's own.
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        int collections = GC.CollectionCount(0);
        // Taken last, after the two counters, so whatever reading them allocates falls outside the
        // measured span.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int first = -1;
        for (int i = 0; i < 1000; i++)
        {
            controller.Update();
            // The byte counter does not go down, so the first difference marks the first update
            // that allocated; -1 remains if none did.
            if (first < 0 && GC.GetAllocatedBytesForCurrentThread() != before) first = i;
        }
        // Fixed before the assertion, because building the message itself allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes over 1000 updates, the first in update {first}; methods compiled on this thread meanwhile: "
            + $"{JitInfo.GetCompiledMethodCount(currentThread: true) - compiled}, collections: {GC.CollectionCount(0) - collections}");
    }

    [Fact]
    public void A_missing_sound_service_is_an_error_line_naming_the_object_and_the_field()
    {
        // The inline scene gives the controller its arrows and start anchor but contains no object
        // named SEManager, which leaves the lookup of the sound service to fail in both scripts.
        using var fixture = GameFixture.WithScenes(("Silent", """
            scene: Silent
            objects:
              - name: Main Camera
                camera: { size: 5 }
                scripts:
                  - CameraController: { LeftArrow: Arrow, RightArrow: Arrow, DownArrow: Arrow, StartPosition: Hall }
              - name: Arrow
              - { prefab: anchor, with: { name: Hall, position: [0, 0.8] } }
            """));
        var game = fixture.Start("Silent");
        Assert.Contains(game.Errors(), e => e.Contains("CameraController on 'Main Camera'") && e.Contains("seManager") && e.Contains("'SEManager'"));
        Assert.Contains(game.Errors(), e => e.Contains("StageSet on 'Hall'") && e.Contains("seManager"));
    }
}
