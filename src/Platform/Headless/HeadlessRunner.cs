using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Platform.Headless;

/// <summary>
/// Plays a script of steps on the headless game (or the window replaying it) and prints one
/// JSON object a line: log, sound, music, scene, link, ad, tap, key and dump events, each with
/// its game time. With KeysOnly every tap is played as the Tab presses that focus what the tap
/// would reach, then Enter: the proof that the keyboard alone plays the same script.
/// </summary>
public sealed class HeadlessRunner
{
    /// <summary>The longest a wait step may last, and so the most frames a frames step may run: an hour of game time.</summary>
    public const double MaxWaitSeconds = 3600;

    /// <summary>MaxWaitSeconds in frames.</summary>
    public const int MaxFrames = (int)(MaxWaitSeconds * 60);

    /// <summary>Exit code of a run whose script failed (unknown step, bad path, bad value): ExitCode.Failed.</summary>
    public const int ScriptError = ExitCode.Failed;

    private readonly IScriptedGame _game;
    private readonly List<SceneGraph.GameObject> _focusOrder = new();
    private readonly TextWriter _out;
    private readonly Func<string, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>>> _readSaves;

    /// <param name="readSaves">Reads every save file of a data folder back from disk: file → key → value.</param>
    public HeadlessRunner(IScriptedGame game, TextWriter output, Func<string, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>>> readSaves)
    {
        _game = game;
        _out = output;
        _readSaves = readSaves;
        game.Log.AddSink(new JsonLogSink(this));
        if (game.RecordedAudio is { } audio)
        {
            audio.OnPlayed += p => { if (p.OneShot) Emit("sound", w => { w.WriteString("clip", p.Clip); w.WriteString("player", p.Player); }); };
            audio.OnPlayerState += (player, playing) => Emit("music", w =>
            {
                w.WriteString("action", playing ? "play" : "stop");
                w.WriteString("player", player.Owner.Path);
                if (player.Clip != null) w.WriteString("clip", player.Clip.Name);
            });
        }
        if (game.RecordedLinks is { } links) links.OnOpened += url => Emit("link", w => w.WriteString("url", url));
        game.HostStarted += Watch;
    }

    private void Watch(GameHost host)
    {
        host.SceneLoaded += s => Emit("scene", w => w.WriteString("name", s.Name));
        host.Services.Ads.Activity += (kind, action) => Emit("ad", w => { w.WriteString("kind", kind); w.WriteString("action", action); });
    }

    /// <summary>Plays every tap step by keys alone: Tab or Shift+Tab (whichever is shorter) until the object the tap would reach has the focus, then Enter.</summary>
    public bool KeysOnly { get; init; }

    /// <summary>
    /// With KeysOnly: receives the script as it was played, in its key-only form (each tap as the
    /// keys that played it, every other step as written), so a walkthrough's key-only twin needs
    /// no writing by hand. It holds for the start it was played from (the same scene and saves).
    /// </summary>
    public TextWriter? KeyScript { get; init; }

    /// <summary>Called after every tap and every key pressed, those of a tap played by keys included (the window pauses there so a person can follow).</summary>
    public Action? AfterInput { get; init; }

    /// <summary>Starts the game and runs every step; returns the process exit code.</summary>
    public int Run(IReadOnlyList<RunStep> steps, TextWriter errors)
    {
        _game.Start();
        foreach (var step in steps)
        {
            try
            {
                RunStep(step);
            }
            catch (StepException e)
            {
                errors.WriteLine(OneLine.Escape($"{step.At}: {step}: {e.Message}"));
                return ScriptError;
            }
        }
        _out.Flush();
        return ExitCode.Ok;
    }

    private sealed class StepException(string message) : Exception(message);

    private void RunStep(RunStep step)
    {
        if (KeyScript != null && !(KeysOnly && step.Kind is "tap" or "key")) KeyScript.WriteLine($"- {step.Kind}: {Yaml(step.Value)}");
        var values = new Values(new ErrorList());
        switch (step.Kind)
        {
            case "tap":
            {
                var path = Text(step);
                if (_game.Scene.FindByPath(path) is not { } obj) throw new StepException($"no object at path '{path}' in scene '{_game.Scene.Name}'");
                if (Input.TapRouter.CentreOf(obj, _game.Host.Geometry) is not { } centre) throw new StepException($"object '{path}' has no tap area");
                var hit = KeysOnly ? TapByKeys(path, centre) : _game.TapAt(centre);
                Emit("tap", w => { w.WriteString("path", path); if (hit == null) w.WriteNull("hit"); else w.WriteString("hit", hit.Path); });
                // Played by keys, each key has had its pause already.
                if (!KeysOnly) AfterInput?.Invoke();
                break;
            }
            case "wait":
                if (!values.Float(step.Value, "wait", out var seconds) || seconds < 0 || seconds > MaxWaitSeconds)
                    throw new StepException($"expected a number of seconds from 0 to {MaxWaitSeconds}");
                _game.Wait(seconds);
                break;
            case "frames":
                if (!values.Int(step.Value, "frames", out var frames) || frames < 0 || frames > MaxFrames)
                    throw new StepException($"expected a whole number of frames from 0 to {MaxFrames}");
                _game.Frames(frames);
                break;
            case "key":
            {
                var key = Text(step);
                if (!Input.KeyNames.IsScriptKey(key)) throw new StepException($"unknown key '{key}' (expected one of: {string.Join(", ", Input.KeyNames.ScriptKeys)})");
                PressKey(key);
                break;
            }
            case "resize":
                if (!values.Vector2(step.Value, "resize", out var size) || size.X < 1 || size.Y < 1) throw new StepException("expected [width, height] in pixels, each at least 1");
                _game.Resize((int)size.X, (int)size.Y);
                break;
            case "restart":
                if (!values.Bool(step.Value, "restart", out var restart)) throw new StepException("expected true");
                if (restart) _game.Restart();
                break;
            case "closeAd":
            {
                if (!values.Bool(step.Value, "closeAd", out var close)) throw new StepException("expected true");
                if (!close) break;
                var ads = _game.Host.Services.Ads;
                if (ads.Showing is not { } ad) throw new StepException("no ad is showing");
                if (!ads.TryClose())
                    throw new StepException($"the {Ads.LocalAdNetwork.KindName(ad.Kind)} ad can't be closed for another {ads.SecondsUntilClosable.ToString("0.###", CultureInfo.InvariantCulture)} s (wait first)");
                break;
            }
            case "dump":
                if (!values.Bool(step.Value, "dump", out var dump)) throw new StepException("expected true");
                if (dump) Dump();
                break;
            default:
                throw new StepException($"unknown step '{step.Kind}'");
        }
    }

    // A step's value as it can be written back: a scalar, quoted where YAML would read it otherwise, or a flat list.
    private static string Yaml(Node node) => node switch
    {
        ScalarNode s => s.Plain && !s.Value.Contains('#') && !s.Value.Contains(": ") ? s.Value : Quoted(s.Value),
        SequenceNode q => "[" + string.Join(", ", q.Items.Select(Yaml)) + "]",
        _ => throw new StepException("a step's value is a scalar or a list"),
    };

    private static string Quoted(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private SceneGraph.GameObject? PressKey(string key)
    {
        // Digits and the like are written quoted, so they stay keys rather than numbers.
        if (KeyScript != null && KeysOnly) KeyScript.WriteLine($"- key: {Quoted(key)}");
        var hit = _game.Key(key);
        var focus = _game.Host.Focus;
        Emit("key", w =>
        {
            w.WriteString("key", key);
            if (hit == null) w.WriteNull("hit"); else w.WriteString("hit", hit.Path);
            if (focus.Visible && focus.Current != null) w.WriteString("focus", focus.Current.Path); else w.WriteNull("focus");
        });
        AfterInput?.Invoke();
        return hit;
    }

    // The keyboard's way to the tap: focus what a tap at the centre would reach, then Enter.
    private SceneGraph.GameObject? TapByKeys(string path, Vector2 centre)
    {
        var target = Input.TapRouter.HitTest(_game.Scene, _game.Host.Geometry, centre);
        if (target == null) throw new StepException($"a tap on '{path}' reaches nothing, so the keyboard cannot play it");
        var focus = _game.Host.Focus;
        // Each press may change the scene (a frame runs), so the way is planned anew after each.
        for (int presses = 0; !(focus.Visible && focus.Current == target); presses++)
        {
            Input.KeyboardFocus.Order(_game.Scene, _game.Host.Geometry, _focusOrder);
            int to = _focusOrder.IndexOf(target);
            if (to < 0 || presses > 2 * _focusOrder.Count + 2)
                throw new StepException($"'{target.Path}' (what a tap on '{path}' reaches) cannot take the keyboard focus: it is not a tappable button with bindings");
            int from = focus.Visible && focus.Current != null ? _focusOrder.IndexOf(focus.Current) : -1;
            int n = _focusOrder.Count;
            int forward = from < 0 ? to + 1 : (to - from + n) % n;
            int backward = from < 0 ? n - to : (from - to + n) % n;
            PressKey(forward <= backward ? Input.KeyboardFocus.Next : Input.KeyboardFocus.Previous);
        }
        return PressKey(Input.KeyboardFocus.Enter);
    }

    private static string Text(RunStep step)
    {
        if (step.Value is ScalarNode { IsNull: false } s && s.Value.Length > 0) return s.Value;
        throw new StepException("expected a text value");
    }

    private void Dump() => Emit("dump", w =>
    {
        var scene = _game.Scene;
        w.WriteString("scene", scene.Name);
        if (_game.Host.LoadError is { } loadError) w.WriteString("loadError", loadError);
        else w.WriteNull("loadError");
        // The keyboard focus while its ring is shown, else null.
        var focus = _game.Host.Focus;
        if (focus.Visible && focus.Current != null) w.WriteString("focus", focus.Current.Path);
        else w.WriteNull("focus");
        w.WriteStartObject("objects");
        foreach (var obj in scene.Order)
        {
            w.WriteStartObject(obj.Path);
            w.WriteBoolean("active", obj.ActiveSelf);
            w.WriteBoolean("activeInHierarchy", obj.ActiveInHierarchy);
            WriteVector(w, "position", obj.Position);
            WriteVector(w, "localPosition", obj.LocalPosition);
            if (obj.Label is { } label)
            {
                w.WriteString("text", label.Text);
                WriteColour(w, "color", label.Color);
            }
            if (obj.Button is { } button) w.WriteBoolean("tappable", button.Tappable);
            w.WriteBoolean("tapTarget", obj.TapTarget);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("camera");
        if (scene.MainCameraObject is { } cam)
        {
            WriteVector(w, "position", cam.Position);
            var r = cam.Camera!.Rect;
            w.WriteStartArray("viewport");
            w.WriteNumberValue(r.X); w.WriteNumberValue(r.Y); w.WriteNumberValue(r.Width); w.WriteNumberValue(r.Height);
            w.WriteEndArray();
            w.WriteNumber("size", cam.Camera.OrthographicSize);
        }
        w.WriteEndObject();
        w.WriteStartObject("saves");
        foreach (var (file, keys) in _readSaves(_game.DataDir))
        {
            w.WriteStartObject(file);
            foreach (var (key, value) in keys)
            {
                w.WritePropertyName(key);
                JsonSerializer.Serialize(w, value, value.GetType(), HeadlessJson.Default);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    });

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(v.X)); w.WriteNumberValue(Round(v.Y)); w.WriteNumberValue(Round(v.Z));
        w.WriteEndArray();
    }

    private static void WriteColour(Utf8JsonWriter w, string name, Rgba c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(c.R)); w.WriteNumberValue(Round(c.G)); w.WriteNumberValue(Round(c.B)); w.WriteNumberValue(Round(c.A));
        w.WriteEndArray();
    }

    // float → double widening shows noise (0.2f is 0.200000003); print what the scene meant.
    private static double Round(float v) => Math.Round(v, 5);

    private void Emit(string kind, Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("t", Math.Round(_game.Time, 4));
            w.WriteString("event", kind);
            body(w);
            w.WriteEndObject();
        }
        _out.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private sealed class JsonLogSink(HeadlessRunner runner) : ILogSink
    {
        public void Write(DateTime time, LogLevel level, string message) =>
            runner.Emit("log", w => { w.WriteString("level", Log.Name(level)); w.WriteString("text", message); });
    }
}
