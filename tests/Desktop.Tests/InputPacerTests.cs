using System.Numerics;
using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop.Input;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// What one slow frame gathered (keys typed and a click while the frame took a third of a
/// second) played on the keypad scene of the window test, headless, paced one input a frame.
/// </summary>
public sealed class InputPacerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-pacer-").FullName;
    private readonly HeadlessGame _game;
    private readonly InputPacer _pacer = new();

    public InputPacerTests()
    {
        var content = ContentCopy.Make(_dir, ("KeypadWindow", KeypadWindowTests.Scene));
        _game = new HeadlessGame(new HostBuilder().WithGame(GameBootstrap.Load(new ContentFolder(content))), Path.Combine(_dir, "data"),
            (_, _) => new MemorySaveStore(), "KeypadWindow").Start();
        _game.Frames(1);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Display => _game.Object("Stage/Lock/Display").Label!.Text;

    private float CameraX => _game.Object("Main Camera").Position.X;

    // The desktop frame's order: what was gathered waits, one input goes to each frame.
    private int PlayOut()
    {
        int frames = 0;
        for (; _pacer.Waiting > 0; frames++)
        {
            _pacer.Release(_game.Host);
            _game.Frames(1);
        }
        return frames;
    }

    [Fact]
    public void Keys_and_a_click_of_one_frame_each_meet_the_scene_their_predecessor_left()
    {
        // Right then Left: Left's arrow is shown by the Update of the frame that moved right.
        foreach (var key in new[] { "9", "9", "Right", "Left", "4", "0", "7", "1" }) _pacer.Key(key);
        _pacer.Tap(TapRouter.CentreOf(_game.Object("Stage/Lock/OK"), _game.Host.Geometry)!.Value);

        int frames = PlayOut();
        Assert.Equal(0f, CameraX);
        _game.Wait(2.5);
        Assert.True(_game.Object("HintAnswerBox").GetScript<EscapeRoom.Game.HintAnswerBox>()!.boolList[0], $"the lock did not open; display '{Display}'");
        Assert.Equal(9, frames);
    }

    [Fact]
    public void Past_its_capacity_the_newest_inputs_are_dropped()
    {
        for (int i = 0; i < InputPacer.Capacity; i++) _pacer.Key("Down");
        _pacer.Key("4");
        _pacer.Tap(Vector2.Zero);
        Assert.Equal(InputPacer.Capacity, _pacer.Waiting);
        PlayOut();
        Assert.Equal("", Display);
    }
}
