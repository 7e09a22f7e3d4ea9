using System.Numerics;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Hosting;

/// <summary>
/// Owns the clock and the current scene and runs frames in the engine's order: clock → ad
/// network → dispatcher → Starts → input → Starts → Update → delayed calls → animators →
/// visibility → focus → audio → draw → a requested scene load (docs/scripts.md lists each
/// step). Made by <see cref="HostBuilder"/>.
/// </summary>
public sealed class GameHost
{
    private readonly Func<string, EngineServices, Scene> _loadScene;
    private readonly List<PendingInput> _input = new();

    private readonly record struct PendingInput(bool IsKey, Vector2 Pixel, string? Key);

    /// <summary>What a tap or key press reached, reported after the input phase.</summary>
    public readonly record struct InputResult(bool IsKey, Vector2 Pixel, string? Key, GameObject? Hit);

    /// <param name="loadScene">Builds a ready, not yet begun scene by name; throws when it cannot.</param>
    internal GameHost(EngineServices services, ScreenSize screen, Func<string, EngineServices, Scene> loadScene)
    {
        Services = services;
        Screen = screen;
        _loadScene = loadScene;
        // The ad network's frame is the camera's viewport, which only the host knows.
        services.Ads.Frame = () => Geometry.Viewport;
        _onCallbackError = e => Services.Log.Error($"Callback failed: {e}");
    }

    // Cached so a steady frame allocates nothing.
    private readonly Action<Exception> _onCallbackError;

    public EngineServices Services { get; }

    /// <summary>The keyboard focus of the current scene (Tab, Shift+Tab, Enter, Space).</summary>
    public KeyboardFocus Focus { get; } = new();
    public ScreenSize Screen { get; }
    public Scene? Scene { get; private set; }

    /// <summary>
    /// Why the last scene load failed, while the game stays on the scene before it; the hosts
    /// show it over that scene. The next tap or key clears it and goes back to the first scene.
    /// </summary>
    public string? LoadError { get; private set; }

    /// <summary>Game seconds on the host's clock.</summary>
    public double Time => Services.Clock.Now;

    /// <summary>Raised after a scene has been loaded and its first Starts have run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised for each tap or key press handled in the input phase.</summary>
    public event Action<InputResult>? InputHandled;

    /// <summary>Called in the draw phase of every frame (the window draws here).</summary>
    public Action<Scene>? Draw { get; set; }

    public ScreenGeometry Geometry => Scene == null ? new ScreenGeometry(Screen.Width, Screen.Height, new Vector3(0, 0, -10), null) : ScreenGeometry.For(Scene, Screen.Width, Screen.Height);

    /// <summary>Loads the first scene at once (no frame runs).</summary>
    public void Start(string sceneName)
    {
        using var _ = RunningGame.Enter(Services);
        Replace(sceneName);
    }

    public void QueueTap(Vector2 pixel) => _input.Add(new PendingInput(false, pixel, null));

    public void QueueKey(string key) => _input.Add(new PendingInput(true, default, key));

    /// <summary>Runs one frame of dt seconds.</summary>
    public void Frame(float dt)
    {
        var scene = Scene ?? throw new InvalidOperationException("no scene loaded");
        using var running = RunningGame.Enter(Services);
        Services.Clock.Advance(dt);

        Services.Ads.Advance();
        Services.Dispatcher.Drain(_onCallbackError);
        scene.RunPendingStarts();
        HandleInput(scene);
        scene.RunPendingStarts();
        scene.RunUpdates();
        scene.RunDueCalls();
        scene.AdvanceAnimators(dt);
        var geometry = ScreenGeometry.For(scene, Screen.Width, Screen.Height);
        scene.UpdateVisibility(geometry);
        Focus.Refresh(scene, geometry);
        Services.Audio.Update();
        Draw?.Invoke(scene);

        // Read from the scene the frame ran: a load it asked for replaces it now.
        if (scene.TakeRequestedLoad() is { } next) Replace(next);
    }

    private void HandleInput(Scene scene)
    {
        if (_input.Count == 0) return;
        // Copy out first: a binding may queue more input, which waits for the next frame.
        var batch = _input.ToArray();
        _input.Clear();
        if (LoadError != null)
        {
            // The error covers the scene: the input is the player's acknowledgement.
            LoadError = null;
            scene.LoadScene(Services.Settings.FirstScene);
            foreach (var input in batch) InputHandled?.Invoke(new InputResult(input.IsKey, input.Pixel, input.Key, null));
            return;
        }
        foreach (var input in batch)
        {
            GameObject? hit = null;
            // A full-screen ad takes every tap and key while it is up.
            if (Services.Ads.Showing != null)
            {
                if (input.IsKey) Services.Ads.HandleKey(input.Key!);
                else Services.Ads.HandleTap(input.Pixel, Geometry.Viewport);
            }
            else if (input.IsKey && KeyboardFocus.IsFocusKey(input.Key!)) hit = Focus.HandleKey(scene, ScreenGeometry.For(scene, Screen.Width, Screen.Height), input.Key!);
            else if (input.IsKey) hit = TapRouter.PressKey(scene, ScreenGeometry.For(scene, Screen.Width, Screen.Height), input.Key!);
            else if (Services.Ads.HandleBannerTap(input.Pixel, Geometry.Viewport)) Focus.PointerTapped();
            else
            {
                Focus.PointerTapped();
                hit = TapRouter.Tap(scene, ScreenGeometry.For(scene, Screen.Width, Screen.Height), input.Pixel);
            }
            InputHandled?.Invoke(new InputResult(input.IsKey, input.Pixel, input.Key, hit));
        }
    }

    /// <summary>Ends the game as if the window were closed: every script gets OnApplicationQuit.</summary>
    public void Quit()
    {
        using var _ = RunningGame.Enter(Services);
        Scene?.Quit();
        Services.Audio.StopAll();
    }

    private void Replace(string name)
    {
        Scene next;
        try
        {
            next = _loadScene(name, Services);
        }
        catch (Exception e) when (Scene != null)
        {
            // A broken scene never half-loads: stay where we are, with the reason shown over it.
            Services.Log.Error($"Scene '{name}' could not be loaded: {e.Message}");
            LoadError = $"Scene '{name}' could not be loaded:\n{e.Message}";
            return;
        }
        LoadError = null;
        Services.Audio.StopAll();
        Scene?.Scheduler.Clear();
        Scene = next;
        Focus.SceneChanged();
        next.Begin();
        next.RunPendingStarts();
        SceneLoaded?.Invoke(next);
    }
}
