/*
 * Checks that a script hears "Invisible" once when the last camera that showed its object stops
 * showing it. Each test starts the scene through the fixture, runs a frame so that the object is
 * seen first, changes something, runs more frames and counts the matching entries in
 * Recorder.Journal. That journal is static, so the constructor clears it before each test, and the
 * shared "journal" collection keeps xUnit from running these tests in parallel with others of that
 * collection.
 */
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Engine;

[Collection("journal")]
public sealed class VisibilityTests : IDisposable
{
    /// <summary>
    /// Second starts inactive, so at first Main Camera alone decides whether Watched is seen.
    /// </summary>
    private const string Scene = """
        scene: V
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Second
            active: false
            position: [0, 0, -10]
            camera: { size: 2 }
          - name: Stage
            children:
              - name: Watched
                sprite: { art: box.svg, size: [1, 1] }
                scripts: [ { Recorder: {} } ]
              - name: Unseen
                scripts: [ { Recorder: {} } ]
        """;

    private readonly Fixture _fixture = new(("V", Scene));

    public VisibilityTests() => Recorder.Journal.Clear();

    public void Dispose() => _fixture.Dispose();

    private static int Notices(string who) => Recorder.Journal.Count(e => e == $"{who}:Invisible");

    public static TheoryData<string> Ways => new() { "camera moves", "own object off", "ancestor off", "narrow window" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void An_object_no_camera_sees_any_more_is_told_once(string way)
    {
        var game = _fixture.Start("V");
        game.Frames(1);
        switch (way)
        {
            case "camera moves": game.Object("Main Camera").Position = new System.Numerics.Vector3(20, 0, -10); break;
            case "own object off": game.Object("Stage/Watched").SetActive(false); break;
            case "ancestor off": game.Object("Stage").SetActive(false); break;
            // A 40 by 960 window is 24 times as high as it is wide, so the view shrinks to a thin
            // strip around x = 0. The object has to move to x = 1 as well, or it would stay inside
            // that strip.
            case "narrow window": game.Object("Stage/Watched").Position = new System.Numerics.Vector3(1, 0, 0); game.Resize(40, 960); break;
        }
        // Three frames, not one, so that a notice repeated every frame would push the count above
        // 1.
        game.Frames(3);
        Assert.Equal(1, Notices("Watched"));
        // An object without a sprite or label is never seen, so never told.
        Assert.Equal(0, Notices("Unseen"));
    }

    [Fact]
    public void A_second_camera_that_still_sees_the_object_keeps_it_visible()
    {
        var game = _fixture.Start("V");
        game.Object("Second").SetActive(true);
        game.Frames(1);
        game.Object("Main Camera").Position = new System.Numerics.Vector3(20, 0, -10);
        game.Frames(2);
        Assert.Equal(0, Notices("Watched"));
        game.Object("Second").SetActive(false);
        game.Frames(1);
        Assert.Equal(1, Notices("Watched"));
        // Seen again and lost again: told again.
        game.Object("Main Camera").Position = new System.Numerics.Vector3(0, 0, -10);
        game.Frames(1);
        game.Object("Main Camera").Position = new System.Numerics.Vector3(20, 0, -10);
        game.Frames(1);
        Assert.Equal(2, Notices("Watched"));
    }
}
