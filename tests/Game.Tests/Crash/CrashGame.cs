using System.Numerics;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.StepScripts;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Game.Tests.Crash;

/// <summary>
/// A headless game whose data folder is a CrashStore: started from saves alone, as after a
/// crash (nothing of the run before survives but what was committed), and played a walkthrough
/// line at a time, each frame reported. Tolerant play skips a tap whose object a tap would not
/// reach (already taken, not open yet), which is how a player who restarted mid-step goes on;
/// where the line only led to another view, it taps whatever is at that place instead (the
/// drawer opened since, whose open picture leads to the same close-up). Every tap goes through
/// the real routing, so tolerance can lose its way but never reach what a player could not.
/// </summary>
internal sealed class CrashGame
{
    /// <summary>The most frames Settle waits for the game to go quiet (a long fade is 5 s).</summary>
    public const int SettleCap = 60 * 20;

    private readonly HeadlessGame _game;

    private CrashGame(HeadlessGame game, CrashStore store)
    {
        _game = game;
        Store = store;
        game.HostStarted += host => host.SceneLoaded += s => ScenesLoaded.Add(s.Name);
    }

    /// <summary>A game started on the scene over the saves, as a relaunch after a crash at the instant they were committed.</summary>
    public static CrashGame Boot(SceneLoader loader, ContentBundle setup, string scene, SavedState saves)
    {
        var store = CrashStore.From(saves);
        var policy = new HostBuilder().WithSettings(setup.Settings).WithSounds(setup.Sounds).WithScenes(loader).RethrowScriptErrors();
        // The store is all the data folder holds: no file is read or written.
        var game = new HeadlessGame(policy, "crash-store", (_, _) => store, scene);
        var crashGame = new CrashGame(game, store);
        game.Start();
        return crashGame;
    }

    public CrashStore Store { get; }

    public HeadlessGame Game => _game;

    /// <summary>Every scene loaded since the boot, the first included.</summary>
    public List<string> ScenesLoaded { get; } = new();

    /// <summary>Called before every frame, with whether the frame handles an input.</summary>
    public Action<bool>? BeforeFrame { get; set; }

    /// <summary>Called after every frame.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Taps skipped by tolerant play, as "path" lines.</summary>
    public List<string> Skipped { get; } = new();

    /// <summary>The views of the walkthrough as it was played; tolerant play finds its way with them.</summary>
    public Views Map { get; set; } = new();

    /// <summary>Where the camera stands.</summary>
    public Vector3 Camera => _game.Scene.MainCameraObject?.Position ?? default;

    /// <summary>Nothing pending: no delayed call, no posted callback, no animator playing a clip that ends.</summary>
    public bool IsQuiet
    {
        get
        {
            var scene = _game.Scene;
            if (scene.Scheduler.Pending > 0 || scene.Services.Dispatcher.Count > 0) return false;
            foreach (var obj in scene.Order)
                if (obj.Animator is { Playing: { } clip } animator && !(animator.Clips.TryGetValue(clip, out var c) && c.Loop)) return false;
            return true;
        }
    }

    /// <summary>Runs frames until the game is quiet, at most SettleCap.</summary>
    public void Settle()
    {
        for (int i = 0; i < SettleCap && !IsQuiet; i++) Frame();
    }

    /// <summary>Plays one walkthrough line. Strict play throws when a tap misses what it names; tolerant play skips it.</summary>
    public void Play(Step line, bool tolerant)
    {
        switch (line)
        {
            case TapStep tap:
                Tap(tap.Path, tolerant, tap);
                break;
            case WaitStep wait:
                for (int i = (int)Math.Round(wait.Seconds / GameClock.FixedStep); i > 0; i--) Frame();
                break;
            case FramesStep frames:
                for (int i = 0; i < frames.Count; i++) Frame();
                break;
            case KeyStep key:
                BeforeFrame?.Invoke(true);
                _game.Key(key.Key);
                AfterFrame?.Invoke();
                break;
            case ResizeStep resize:
                _game.Resize(resize.Width, resize.Height);
                break;
            case RestartStep { On: true }:
                throw new NotSupportedException($"{line.At}: a walkthrough that restarts itself cannot be swept for crashes");
            // dump and closeAd change nothing a save holds; the room's walkthroughs show no full-screen ad.
        }
    }

    private void Tap(string path, bool tolerant, Step line, bool findWay = true)
    {
        var target = _game.Scene.FindByPath(path);
        var (centre, reaches) = Aim(target);
        if (target == null || reaches != target)
        {
            if (!tolerant) throw new InvalidOperationException($"{line.At}: a tap on '{path}' reaches {reaches?.Path ?? "nothing"} in scene '{_game.Scene.Name}'");
            // There, but seen from another view than the walkthrough's (a move it made was made before the crash): go there.
            if (findWay && target is { ActiveInHierarchy: true } && Map.Camera.TryGetValue(line, out var view) && view != Camera)
            {
                GoTo(view);
                (centre, reaches) = Aim(target);
            }
            if (reaches == null || reaches != target && !Map.Moves.Any(m => m.Line == line))
            {
                Skipped.Add(path);
                return;
            }
        }
        BeforeFrame?.Invoke(true);
        _game.TapAt(centre!.Value);
        AfterFrame?.Invoke();
    }

    // The walkthrough's own moves to the view; where it never went from here, first back out (a
    // move it made downwards, out of a close-up) and look again.
    private void GoTo(Vector3 view)
    {
        for (int tries = 0; tries < 4 && Camera != view; tries++)
        {
            var way = Map.Way(Camera, view);
            if (way.Count > 0)
            {
                foreach (var move in way) Tap(PathOf(move), tolerant: true, move, findWay: false);
                return;
            }
            var back = Map.Moves.FirstOrDefault(m => m.To.Y < m.From.Y && Aim(_game.Scene.FindByPath(PathOf(m.Line))) is { Reaches: { } r } && r.Path == PathOf(m.Line));
            if (back.Line == null) return;
            Tap(PathOf(back.Line), tolerant: true, back.Line, findWay: false);
        }
    }

    private (Vector2? Centre, GameObject? Reaches) Aim(GameObject? target)
    {
        var centre = target == null ? null : TapRouter.CentreOf(target, _game.Host.Geometry);
        return (centre, centre is { } c ? TapRouter.HitTest(_game.Scene, _game.Host.Geometry, c) : null);
    }

    private static string PathOf(Step tap) => ((TapStep)tap).Path;

    private void Frame()
    {
        BeforeFrame?.Invoke(false);
        _game.Frames(1);
        AfterFrame?.Invoke();
    }
}

/// <summary>
/// Where the walkthrough's camera stood at each tap, and the taps that only took it from one
/// view to another (no save): a map a restarted game walks to reach a tap's view.
/// </summary>
internal sealed class Views
{
    public readonly record struct Move(Vector3 From, Vector3 To, Step Line);

    public Dictionary<Step, Vector3> Camera { get; } = new();

    public List<Move> Moves { get; } = new();

    /// <summary>The shortest chain of moves from one view to another; empty when none is known.</summary>
    public IReadOnlyList<Step> Way(Vector3 from, Vector3 to)
    {
        var came = new Dictionary<Vector3, Move>();
        var queue = new Queue<Vector3>();
        queue.Enqueue(from);
        var seen = new HashSet<Vector3> { from };
        while (queue.TryDequeue(out var at))
        {
            if (at == to)
            {
                var way = new List<Step>();
                for (var v = to; v != from; v = came[v].From) way.Add(came[v].Line);
                way.Reverse();
                return way;
            }
            foreach (var move in Moves)
                if (move.From == at && seen.Add(move.To))
                {
                    came[move.To] = move;
                    queue.Enqueue(move.To);
                }
        }
        return Array.Empty<Step>();
    }
}
