using System.Globalization;
using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Save;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.StepScripts;

/// <summary>
/// Plays checked steps on a scripted game (the headless host, or the window replaying a
/// script) and writes what happens as event lines: log, sound, music, scene, link, ad, tap,
/// key and dump. With KeysOnly every tap is played as the Tab presses that focus what the tap
/// would reach, then Enter: the proof that the keyboard alone plays the same script.
/// </summary>
public sealed class ScriptPlayer
{
    /// <summary>Exit code of a run whose step could not be played (bad path, no ad to close, …): ExitCode.Failed.</summary>
    public const int ScriptError = ExitCode.Failed;

    private readonly IScriptedGame _game;
    private readonly EventLineWriter _events;
    private readonly KeyOnlyPlanner _planner = new();
    private KeyScriptWriter? _keyScript;

    public ScriptPlayer(IScriptedGame game, TextWriter output)
    {
        _game = game;
        var events = _events = new EventLineWriter(output, () => game.Time);
        game.Log.AddSink(new EventLogSink(events));
        if (game.RecordedAudio is { } audio)
        {
            audio.OnPlayed += p => { if (p.OneShot) events.Sound(p.Clip, p.Player); };
            audio.OnPlayerState += (player, playing) => events.Music(playing, player.Owner.Path, player.Clip?.Name);
        }
        if (game.RecordedLinks is { } links) links.OnOpened += events.Link;
        game.HostStarted += host =>
        {
            host.SceneLoaded += s => events.Scene(s.Name);
            host.Services.Ads.Activity += events.Ad;
        };
    }

    /// <summary>Plays every tap step by keys alone: Tab or Shift+Tab (whichever is shorter) until the object the tap would reach has the focus, then Enter.</summary>
    public bool KeysOnly { get; init; }

    /// <summary>
    /// Receives the script as it was played; with KeysOnly in its key-only form (each tap as the
    /// keys that played it, every other step as written). It holds for the start it was played
    /// from (the same scene and saves).
    /// </summary>
    public TextWriter? KeyScript { get; init; }

    /// <summary>Called after every tap and every key pressed, those of a tap played by keys included (the window pauses there so a person can follow).</summary>
    public Action? AfterInput { get; init; }

    /// <summary>Starts the game and plays every step; returns the process exit code.</summary>
    public int Run(IReadOnlyList<Step> steps, TextWriter errors)
    {
        _keyScript = KeyScript == null ? null : new KeyScriptWriter(KeyScript, KeysOnly);
        _game.Start();
        foreach (var step in steps)
        {
            try
            {
                _keyScript?.Step(step);
                Play(step);
            }
            catch (StepFailedException e)
            {
                errors.WriteLine(OneLine.Escape($"{step.At}: {step}: {e.Message}"));
                return ScriptError;
            }
        }
        _events.Flush();
        return ExitCode.Ok;
    }

    private void Play(Step step)
    {
        switch (step)
        {
            case TapStep tap: Tap(tap.Path); break;
            case WaitStep wait: _game.Wait(wait.Seconds); break;
            case FramesStep frames: _game.Frames(frames.Count); break;
            case KeyStep key: PressKey(key.Key); break;
            case ResizeStep size: _game.Resize(size.Width, size.Height); break;
            case RestartStep { On: true }: _game.Restart(); break;
            case CloseAdStep { On: true }: CloseAd(); break;
            case DumpStep { On: true }: Dump(); break;
            case RestartStep or CloseAdStep or DumpStep: break;
            default: throw new ArgumentOutOfRangeException(nameof(step), step, "a step of no known kind");
        }
    }

    private void Tap(string path)
    {
        if (_game.Scene.FindByPath(path) is not { } obj) throw new StepFailedException($"no object at path '{path}' in scene '{_game.Scene.Name}'");
        if (TapRouter.CentreOf(obj, _game.Host.Geometry) is not { } centre) throw new StepFailedException($"object '{path}' has no tap area");
        var hit = KeysOnly ? TapByKeys(path, centre) : _game.TapAt(centre);
        _events.Tap(path, hit);
        // Played by keys, each key has had its pause already.
        if (!KeysOnly) AfterInput?.Invoke();
    }

    private GameObject? TapByKeys(string path, System.Numerics.Vector2 centre)
    {
        var target = KeyOnlyPlanner.Target(_game.Scene, _game.Host.Geometry, centre, path);
        for (int presses = 0; _planner.NextKey(_game.Scene, _game.Host.Geometry, _game.Host.Focus, target, path, presses) is { } key; presses++)
            PressKey(key);
        return PressKey(KeyboardFocus.Enter);
    }

    private GameObject? PressKey(string key)
    {
        _keyScript?.Key(key);
        var hit = _game.Key(key);
        _events.Key(key, hit, StateDump.FocusShown(_game.Host));
        AfterInput?.Invoke();
        return hit;
    }

    private void CloseAd()
    {
        var ads = _game.Host.Services.Ads;
        if (ads.Showing is not { } ad) throw new StepFailedException("no ad is showing");
        if (!ads.TryClose())
            throw new StepFailedException($"the {LocalAdNetwork.KindName(ad.Kind)} ad can't be closed for another {ads.SecondsUntilClosable.ToString("0.###", CultureInfo.InvariantCulture)} s (wait first)");
    }

    private void Dump()
    {
        // Only the files the game's stores own are opened, never the rest of the folder (the log
        // above all); read before the line starts, so the line is written whole.
        var saves = SaveFileReader.ReadFromDisk(_game.DataDir, _game.SaveFiles);
        _events.Line("dump", (_game.Host, saves), static (w, s) => StateDump.Write(w, s.Host, s.saves));
    }

    private sealed class EventLogSink(EventLineWriter events) : ILogSink
    {
        public void Write(DateTime time, LogLevel level, string message) => events.Log(Log.Name(level), message);
    }
}
