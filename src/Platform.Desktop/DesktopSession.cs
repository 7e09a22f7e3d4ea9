using System.Runtime.ExceptionServices;
using EscapeRoom.Platform.Desktop.Audio;
using EscapeRoom.Platform.Desktop.Drawing;
using EscapeRoom.Platform.Desktop.Input;
using EscapeRoom.Platform.Desktop.Memory;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Timing;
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
    private readonly InputPacer _input = new();
    private readonly ErrorOverlay _errorOverlay = new();
    private readonly NoticeStrip _notice = new();
    private readonly NoticeStrip _linkNotice = new();
    private readonly Content.SceneLoader _loader;
    private readonly ContentBundle _setup;
    private readonly Log _log;
    private readonly GameClock _clock = new();
    private readonly PictureSource _pictures;
    private readonly Platform.Audio.SoundBank _sounds;
    private readonly CancellationTokenSource _quitting = new();
    private Task _prefetch = Task.CompletedTask;
    private bool _audioLater;
    private Task? _audioOpening;
    private bool _shown;
    private Task<Scene>? _firstScene;
    private string? _firstName;
    // Set once the window's thread waits for the first scene: from then on the frame comes first.
    private volatile bool _firstSceneAwaited;

    /// <summary>
    /// Calls no raylib, so it may be built on any thread while the window opens; OpenAudio or
    /// OpenAudioAfterFirstFrame follows. Only the first frame's pictures are made before it; sounds, and the pictures
    /// later scenes need, follow in the background once that frame is shown (on a cold start
    /// the title's tune plays as silence for those milliseconds).
    /// Pictures are kept in cacheDir between runs when it is given.
    /// </summary>
    public DesktopSession(ContentBundle setup, Log log, ISaveStore store, int width, int height, string? cacheDir = null)
    {
        Screen = new ScreenSize(width, height);
        _audio = new RaylibAudioBackend(log);
        // Synthesising a tune takes every core for a while: on a cold start it would slow the window opening.
        _audio.HoldMaking();
        _pointer = new PointerInput(log);
        _sounds = setup.Sounds;
        _pictures = new PictureSource(SvgLibrary.For(setup.Content), cacheDir == null ? null : new PictureCache(cacheDir));
        // A picture the cache vouches for is not parsed just to be checked.
        _loader = setup.CreateLoader(_pictures.Check);
        _setup = setup;
        _log = log;
        Host = BuildHost(store);
        _renderer = new SceneRenderer(_pictures, log) { BetweenScenes = ReturnFreedMemoryAndTrim };
        _houseAds = new HouseAdRenderer(_pictures, setup.Settings.Title);
    }

    private GameHost BuildHost(ISaveStore store)
    {
        var host = new HostBuilder()
            .WithScreen(Screen).WithAudio(_audio).WithLinks(new SystemLinkOpener(_log)).WithStore(store).WithClock(_clock)
            .WithLog(_log).WithSettings(_setup.Settings).WithSounds(_setup.Sounds).WithScenes(LoadScene)
            .Build();
        // One line per scene: a bug report (and the window tests) can tell where the player went.
        host.SceneLoaded += scene => _log.Info($"Scene '{scene.Name}' loaded");
        host.Draw = scene =>
        {
            if (Raylib.IsWindowMinimized()) return;
            var geometry = host.Geometry;
            // The ring: over what takes taps, under the caption strip and the fades; none under an ad, which takes every key while it is up.
            var focus = host.Services.Ads.Showing == null && host.Focus.ShowsRing(scene, geometry) ? host.Focus.Current : null;
            _renderer.Draw(scene, geometry, Raylib.GetTime(), covered: _houseAds.Covers(host.Services.Ads, geometry.Viewport), focus);
            // The player must know when progress is not being saved.
            float noticed = host.Services.Store.Notice is { } notice ? _notice.Draw(notice, geometry.Viewport) : 0;
            // Above every scene: an ad shown on one scene stays up while the next loads.
            _houseAds.Draw(host.Services.Ads, geometry.Viewport);
            // Over the card (or beside the banner) whose tap asked for the page.
            if (host.Services.Ads.LinkNotice is { } failed) _linkNotice.Draw(failed, geometry.Viewport, noticed);
            if (host.LoadError is { } error) _errorOverlay.Draw(error, Screen.Width, Screen.Height);
        };
        return host;
    }

    public GameHost Host { get; private set; }

    /// <summary>Closes the game as a player would (quit notices, sound stopped) and makes a new host on the store given; Host.Start follows.</summary>
    public void Restart(ISaveStore store)
    {
        Host.Quit();
        Host = BuildHost(store);
    }

    public ScreenSize Screen { get; }

    /// <summary>Opens the audio device (silent without one), once, before Host.Start so the first scene's sounds play; on any one thread, also while the window opens.</summary>
    public void OpenAudio() => _audio.OpenDevice();

    /// <summary>
    /// Instead of OpenAudio: the device opens on another thread once the first frame is shown (the
    /// first frame waits for nothing of it); what starts playing before it is open starts then.
    /// </summary>
    public void OpenAudioAfterFirstFrame()
    {
        _audioLater = true;
        _audio.WaitForDevice();
    }

    /// <summary>True when the last frame rasterised a whole scene (it took long).</summary>
    public bool LastFrameWasSlow => _renderer.DidHeavyWork;

    /// <summary>
    /// Builds the first scene and rasterises what it shows on a background thread, then hands the
    /// loading's garbage back unless the window's thread already waits; Host.Start of that name then takes it.
    /// </summary>
    public void PreloadScene(string name)
    {
        _firstName = name;
        _firstScene = Task.Run(() =>
        {
            var scene = _loader.Load(name, Host.Services);
            StartupTrace.Mark("first scene built");
            // Still before anything else touches the scene: its first frame's pictures, made while the window opens.
            _renderer.RasterizeAhead(scene, Screen.Width, Screen.Height);
            StartupTrace.Mark("first scene rasterised ahead");
            // The reading's garbage (settings, sounds, the scene, its art) is compacted away and
            // handed back while the window still opens, rather than stay committed under the first
            // frame (2 ms; the window takes 70 more). Not once the window waits for the scene.
            if (!_firstSceneAwaited)
            {
                ReturnFreedMemory();
                StartupTrace.Mark("loading's garbage returned");
            }
            return scene;
        });
    }

    private Scene LoadScene(string name, EngineServices services)
    {
        if (_firstScene is { } pending && name == _firstName)
        {
            _firstSceneAwaited = true;
            _firstScene = null;
            try { return pending.GetAwaiter().GetResult(); }
            catch (AggregateException e) when (e.InnerException != null) { ExceptionDispatchInfo.Throw(e.InnerException); throw; }
        }
        // What the last scene left behind goes before the next one is read, not under it.
        ReturnFreedMemoryAndTrim();
        return _loader.Load(name, services);
    }

    /// <summary>
    /// Reads input, runs one game frame of dt seconds and draws it; onDrawn runs before the frame
    /// is shown. Without readInput the player's mouse and keys are left unread (a script is
    /// playing). Needs the window.
    /// </summary>
    public void Frame(float dt, Action? onDrawn = null, bool readInput = true)
    {
        Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_audioOpening is { IsCompleted: true })
        {
            _audioOpening = null;
            _audio.DeviceOpened();
            AfterAudioOpened();
        }
        if (readInput)
        {
            // Which came first of a key and a click within one frame is not known: keys go
            // first (a code typed, then OK clicked).
            if (KeyboardInput.Poll(_input)) Window.WindowPlacement.ToggleFullscreen();
            _pointer.Poll(_input);
            _input.Release(Host);
        }
        if (!_shown) StartupTrace.Mark("input read");
        Raylib.BeginDrawing();
        Host.Frame(dt);
        onDrawn?.Invoke();
        if (!_shown) StartupTrace.Mark("first frame drawn");
        Raylib.EndDrawing();
        _pointer.UpdateCursor(Host);
        if (!_shown) AfterFirstFrame();
    }

    // At a scene change (a long frame anyway): before the next scene is read, and once it is read
    // and the last one's pictures are gone but the new one's not made yet, the garbage and the last
    // scene are compacted away and handed back, rather than stay committed under what comes next.
    private static void ReturnFreedMemory() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    // At a scene change, so is what the C heap freed beneath what it still holds (glibc hands back
    // by itself only what lies free at the heap's top): the last scene's pictures, say.
    private static void ReturnFreedMemoryAndTrim()
    {
        ReturnFreedMemory();
        NativeHeap.Trim();
    }

    // The first frame is on screen: what later scenes need is made now, off this thread.
    private void AfterFirstFrame()
    {
        _shown = true;
        StartupTrace.Mark(StartupTrace.FirstFrameShown);
        _pointer.Listen();
        if (_audioLater) _audioOpening = StartThread.Run(() =>
        {
            _audio.OpenDevice();
            StartupTrace.Mark("audio open");
            return true;
        });
        else AfterAudioOpened();
        _prefetch = _pictures.Prefetch(_quitting.Token);
    }

    private void AfterAudioOpened()
    {
        _audio.ReleaseMaking();
        // Silent (no device): no sample is ever played, so none is made or kept.
        if (_audio.HasDevice)
        {
            _sounds.PrepareOnLookUp();
            _sounds.PrepareAll();
        }
    }

    /// <summary>How long quitting waits for a background parse or a cache write already begun.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromMilliseconds(120);

    /// <summary>Quit notices, all sound stopped, pictures released, raw input closed.</summary>
    public void Quit()
    {
        Host.Quit();
        // A parse still running when the process ends is cut short (the process ends without
        // Skia's teardown, ProcessEnd); a cache entry being written is waited for, briefly.
        _quitting.Cancel();
        if (ProcessEnd.EndsAtOnce) _prefetch.Wait(QuitGrace);
        else _prefetch.Wait();
        Caching.CacheFolder.AwaitWrites(QuitGrace);
        _renderer.Dispose();
        _houseAds.Dispose();
        _pointer.Dispose();
    }

    /// <summary>Stops every sound and closes the audio device (which can take a second with PulseAudio); after Quit.</summary>
    public void CloseAudio()
    {
        // One still opening is waited for, so that it is closed too.
        _audioOpening?.Wait();
        _audio.Dispose();
    }

    /// <summary>Quits and closes the audio device.</summary>
    public void Dispose()
    {
        Quit();
        CloseAudio();
        _quitting.Dispose();
    }
}
