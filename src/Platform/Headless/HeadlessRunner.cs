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
/// Plays a script of steps on the headless game and prints one JSON object a line:
/// log, sound, music, scene, link, ad, tap, key and dump events, each with its game time.
/// </summary>
public sealed class HeadlessRunner
{
    /// <summary>The longest a wait step may last, and so the most frames a frames step may run: an hour of game time.</summary>
    public const double MaxWaitSeconds = 3600;

    /// <summary>MaxWaitSeconds in frames.</summary>
    public const int MaxFrames = (int)(MaxWaitSeconds * 60);

    /// <summary>Exit code of a run whose script failed (unknown step, bad path, bad value): ExitCode.Failed.</summary>
    public const int ScriptError = ExitCode.Failed;

    private readonly HeadlessGame _game;
    private readonly TextWriter _out;
    private readonly Func<string, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>>> _readSaves;

    /// <param name="readSaves">Reads every save file of a data folder back from disk: file → key → value.</param>
    public HeadlessRunner(HeadlessGame game, TextWriter output, Func<string, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>>> readSaves)
    {
        _game = game;
        _out = output;
        _readSaves = readSaves;
        game.Log.AddSink(new JsonLogSink(this));
        game.Audio.OnPlayed += p => { if (p.OneShot) Emit("sound", w => { w.WriteString("clip", p.Clip); w.WriteString("player", p.Player); }); };
        game.Audio.OnPlayerState += (player, playing) => Emit("music", w =>
        {
            w.WriteString("action", playing ? "play" : "stop");
            w.WriteString("player", player.Owner.Path);
            if (player.Clip != null) w.WriteString("clip", player.Clip.Name);
        });
        game.Links.OnOpened += url => Emit("link", w => w.WriteString("url", url));
        game.HostStarted += Watch;
    }

    private void Watch(GameHost host)
    {
        host.SceneLoaded += s => Emit("scene", w => w.WriteString("name", s.Name));
        host.Services.Ads.Activity += (kind, action) => Emit("ad", w => { w.WriteString("kind", kind); w.WriteString("action", action); });
    }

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
        var values = new Values(new ErrorList());
        switch (step.Kind)
        {
            case "tap":
            {
                var path = Text(step, values);
                if (_game.Scene.FindByPath(path) is not { } obj) throw new StepException($"no object at path '{path}' in scene '{_game.Scene.Name}'");
                if (Input.TapRouter.CentreOf(obj, _game.Host.Geometry) is not { } centre) throw new StepException($"object '{path}' has no tap area");
                var hit = _game.TapAt(centre);
                Emit("tap", w => { w.WriteString("path", path); if (hit == null) w.WriteNull("hit"); else w.WriteString("hit", hit.Path); });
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
                var key = Text(step, values);
                if (!Input.KeyNames.IsScriptKey(key)) throw new StepException($"unknown key '{key}' (expected one of: {string.Join(", ", Input.KeyNames.ScriptKeys)})");
                var hit = _game.Key(key);
                Emit("key", w => { w.WriteString("key", key); if (hit == null) w.WriteNull("hit"); else w.WriteString("hit", hit.Path); });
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

    private static string Text(RunStep step, Values values)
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
                JsonSerializer.Serialize(w, value, value.GetType());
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
