using System.Runtime.ExceptionServices;
using EscapeRoom.Platform.Desktop.Audio;
using EscapeRoom.Platform.Desktop.Drawing;
using EscapeRoom.Platform.Desktop.Input;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop;

/// <summary>
/// The game wired to raylib: services, host, renderer, input and sound, one frame at a time,
/// so the runner's loop and the benchmark drive the very same code.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly SceneRenderer _renderer;
    private readonly HouseAdRenderer _houseAds;
    private readonly RaylibAudioBackend _audio;
    private readonly PointerInput _pointer;
    private readonly ErrorOverlay _errorOverlay = new();
    private readonly Content.SceneLoader _loader;
    private Task<Scene>? _firstScene;
    private string? _firstName;

    /// <summary>
    /// Starts reading the art in the background. Calls no raylib, so it may be built on any
    /// thread while the window opens; OpenAudio follows on the window's thread.
    /// Pictures are kept in cacheDir between runs when it is given.
    /// </summary>
    public DesktopSession(GameSetup setup, Log log, ISaveStore store, int width, int height, string? cacheDir = null)
    {
        Screen = new ScreenSize(width, height);
        _audio = new RaylibAudioBackend(log, setup.Sounds);
        _pointer = new PointerInput(log);
        var pictures = new PictureSource(SvgLibrary.For(setup.Content), cacheDir == null ? null : new PictureCache(cacheDir));
        // A picture the cache vouches for is not parsed just to be checked.
        _loader = setup.CreateLoader(pictures.Check);
        Host = new HostBuilder()
            .WithScreen(Screen).WithAudio(_audio).WithLinks(new SystemLinkOpener(log)).WithStore(store).WithClock(new())
            .WithLog(log).WithSettings(setup.Settings).WithSounds(setup.Sounds).WithScenes(LoadScene)
            .Build();
        pictures.Prefetch();
        _renderer = new SceneRenderer(pictures, log);
        _houseAds = new HouseAdRenderer(pictures, setup.Settings.Title);
        Host.Draw = scene =>
        {
            if (Raylib.IsWindowMinimized()) return;
            var geometry = Host.Geometry;
            _renderer.Draw(scene, geometry, Raylib.GetTime());
            // Above every scene: an ad shown on one scene stays up while the next loads.
            _houseAds.Draw(Host.Services.Ads, geometry.Viewport);
            if (Host.LoadError is { } error) _errorOverlay.Draw(error, Screen.Width, Screen.Height);
        };
    }

    public GameHost Host { get; }
    public ScreenSize Screen { get; }

    /// <summary>Opens the audio device (silent without one), once; on the window's thread before Host.Start, so the first scene's sounds play.</summary>
    public void OpenAudio() => _audio.OpenDevice();

    /// <summary>True when the last frame rasterised a whole scene (it took long).</summary>
    public bool LastFrameWasSlow => _renderer.DidHeavyWork;

    /// <summary>Builds the first scene on a background thread; Host.Start of that name then takes it.</summary>
    public void PreloadScene(string name)
    {
        _firstName = name;
        _firstScene = Task.Run(() => _loader.Load(name, Host.Services));
    }

    private Scene LoadScene(string name, EngineServices services)
    {
        if (_firstScene is { } pending && name == _firstName)
        {
            _firstScene = null;
            try { return pending.GetAwaiter().GetResult(); }
            catch (AggregateException e) when (e.InnerException != null) { ExceptionDispatchInfo.Throw(e.InnerException); throw; }
        }
        return _loader.Load(name, services);
    }

    /// <summary>Reads input, runs one game frame of dt seconds and draws it; onDrawn runs before the frame is shown. Needs the window.</summary>
    public void Frame(float dt, Action? onDrawn = null)
    {
        Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _pointer.Poll(Host);
        if (KeyboardInput.Poll(Host)) Window.WindowPlacement.ToggleFullscreen();
        Raylib.BeginDrawing();
        Host.Frame(dt);
        onDrawn?.Invoke();
        Raylib.EndDrawing();
        _pointer.UpdateCursor(Host);
    }

    /// <summary>Quit notices, all sound stopped, pictures released, raw input closed.</summary>
    public void Quit()
    {
        Host.Quit();
        _renderer.Dispose();
        _houseAds.Dispose();
        _pointer.Dispose();
    }

    /// <summary>Quits and closes the audio device (which can take a second with PulseAudio).</summary>
    public void Dispose()
    {
        Quit();
        _audio.Dispose();
    }
}
