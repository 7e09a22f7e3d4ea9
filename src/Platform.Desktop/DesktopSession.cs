using EscapeRoom.Platform.Desktop.Audio;
using EscapeRoom.Platform.Desktop.Drawing;
using EscapeRoom.Platform.Desktop.Input;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop;

/// <summary>
/// The game wired to an open raylib window: services, host, renderer, input and sound.
/// One frame at a time, so the runner's loop and the benchmark drive the very same code.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly SvgLibrary _svgs;
    private readonly SceneRenderer _renderer;
    private readonly RaylibAudioBackend _audio;
    private readonly PointerInput _pointer = new();
    private readonly KeyboardInput _keyboard = new();

    /// <summary>Call after InitWindow. Opens the audio device (silent without one).</summary>
    public DesktopSession(GameSetup setup, Log log, ISaveStore store)
    {
        Screen = new ScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _audio = RaylibAudioBackend.Open(log, setup.Sounds);
        var services = new EngineServices
        {
            Log = log, Store = store, Audio = _audio, Links = new SystemLinkOpener(log), Screen = Screen,
            Settings = setup.Settings, Sounds = setup.Sounds, Dispatcher = new(),
        };
        var loader = setup.CreateLoader();
        Host = new GameHost(services, Screen, (name, s) => loader.Load(name, s));
        _svgs = new SvgLibrary(setup.Content);
        _renderer = new SceneRenderer(_svgs, log);
        Host.Draw = scene =>
        {
            if (!Raylib.IsWindowMinimized()) _renderer.Draw(scene, Host.Geometry, Raylib.GetTime());
        };
    }

    public GameHost Host { get; }
    public ScreenSize Screen { get; }

    /// <summary>True when the last frame rasterised a whole scene (it took long).</summary>
    public bool LastFrameWasSlow => _renderer.DidHeavyWork;

    /// <summary>Reads input, runs one game frame of dt seconds and draws it; onDrawn runs before the frame is shown.</summary>
    public void Frame(float dt, Action? onDrawn = null)
    {
        Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _pointer.Poll(Host);
        if (_keyboard.Poll(Host)) Raylib.ToggleBorderlessWindowed();
        Raylib.BeginDrawing();
        Host.Frame(dt);
        onDrawn?.Invoke();
        Raylib.EndDrawing();
        _pointer.UpdateCursor(Host);
    }

    /// <summary>Ends the game as the window closes: quit notices, then sound and pictures released.</summary>
    public void Dispose()
    {
        Host.Quit();
        _renderer.Dispose();
        _svgs.Dispose();
        _audio.Dispose();
    }
}
