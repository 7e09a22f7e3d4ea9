using System.Runtime.CompilerServices;
using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Desktop;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.Timing;
using Raylib_cs;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// The game in this process, in a hidden window: once the frame that draws a new scene first is
/// drawn, the scene before it is gone from memory (nothing of the window still holds it, and
/// its memory was handed back before the new scene's pictures were made, not whenever the
/// collector next runs).
/// </summary>
[Collection(nameof(TextureAtlasTests))]
public sealed class SceneChangeMemoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-scene-memory-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_last_scene_is_gone_once_the_next_one_is_drawn()
    {
        NeedsDisplay.Check();
        // FadeOut.GameScene loads the scene of that name: here a small one written over the room.
        var content = ContentCopy.Make(_dir, ("One", Scene("One", next: true)), ("GameScene", Scene("GameScene", next: false)));
        Skip.IfNot(DesktopRunner.OpenWindow(540, 960, "scene memory test", hidden: true), "no window could be opened");
        try
        {
            var log = new Log();
            using var session = new DesktopSession(GameBootstrap.Load(new ContentFolder(content)), log, new FileSaveStore(Path.Combine(_dir, "data"), log), 540, 960);
            session.Host.Start("One");
            var first = Track(session);
            int fullBefore = 0;
            // The scene asks for the next one after a second; a few frames more draw it.
            for (int i = 0; i < 60 + 3; i++)
            {
                if (i == 30) fullBefore = GC.CollectionCount(2);
                session.Frame(GameClock.FixedStep);
            }

            Assert.Equal("GameScene", session.Host.Scene!.Name);
            // No collection asked for here: the frame that first drew the scene handed the old one back.
            Assert.False(first.IsAlive, "the first scene is still in memory after the second was drawn");
            Assert.True(GC.CollectionCount(2) > fullBefore);

            // Steady frames of one scene never collect.
            int full = GC.CollectionCount(2);
            for (int i = 0; i < 30; i++) session.Frame(GameClock.FixedStep);
            Assert.Equal(full, GC.CollectionCount(2));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loadings_garbage_is_handed_back_while_the_window_opens_never_while_it_waits(bool windowWaits)
    {
        NeedsDisplay.Check();
        var content = ContentCopy.Make(_dir, ("One", Scene("One", next: false)));
        Skip.IfNot(DesktopRunner.OpenWindow(540, 960, "loading memory test", hidden: true), "no window could be opened");
        try
        {
            var log = new Log();
            using var session = new DesktopSession(GameBootstrap.Load(new ContentFolder(content)), log, new FileSaveStore(Path.Combine(_dir, "data"), log), 540, 960);
            int full = GC.CollectionCount(2);
            session.PreloadScene("One");
            // A window still opening: the scene is ready (and its garbage gone) long before it is asked for.
            if (!windowWaits) Assert.True(SpinWait.SpinUntil(() => GC.CollectionCount(2) > full, TimeSpan.FromSeconds(20)), "no collection after the loading");
            session.Host.Start("One");

            Assert.Equal("One", session.Host.Scene!.Name);
            // A window already waiting gets the scene at once, with nothing done in between.
            if (windowWaits) Assert.Equal(full, GC.CollectionCount(2));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Apart, so no local of the test keeps the scene alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Track(DesktopSession session) => new(session.Host.Scene);

    // A coin in view; with next, the scene loads the next one after a second.
    private static string Scene(string name, bool next) => $$"""
        scene: {{name}}
        clear: "#000000"
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Coin
            sprite: { art: coin.svg, size: [2, 2] }
            animator: { entry: Go, clips: { Go: { length: 1, events: [{{(next ? "[1, GameScene]" : "")}}] } } }
            scripts:
              - FadeOut: {}
        """;
}
