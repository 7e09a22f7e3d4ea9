using System.Buffers;
using System.Text;
using System.Text.Json;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.StepScripts;

/// <summary>
/// The output of a played script: one JSON object a line, each with "t" (game seconds since the
/// run began) and "event", then the event's own fields.
/// </summary>
public sealed class EventLineWriter
{
    private readonly TextWriter _output;
    private readonly Func<double> _time;
    // One buffer for every line: a long run writes millions of them. Log lines may come from
    // the window's worker threads, and a body may log (a line within a line).
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly Lock _gate = new();
    private bool _writing;

    /// <param name="time">The game time each line is stamped with.</param>
    public EventLineWriter(TextWriter output, Func<double> time)
    {
        _output = output;
        _time = time;
    }

    public void Log(string level, string text) => Line("log", (level, text), static (w, e) => { w.WriteString("level", e.level); w.WriteString("text", e.text); });

    public void Sound(string clip, string player) => Line("sound", (clip, player), static (w, e) => { w.WriteString("clip", e.clip); w.WriteString("player", e.player); });

    /// <summary>A player starting (play) or stopping (stop) its own clip.</summary>
    public void Music(bool playing, string player, string? clip) => Line("music", (playing, player, clip), static (w, e) =>
    {
        w.WriteString("action", e.playing ? "play" : "stop");
        w.WriteString("player", e.player);
        if (e.clip != null) w.WriteString("clip", e.clip);
    });

    public void Scene(string name) => Line("scene", name, static (w, name) => w.WriteString("name", name));

    public void Link(string url) => Line("link", url, static (w, url) => w.WriteString("url", url));

    public void Ad(string kind, string action) => Line("ad", (kind, action), static (w, e) => { w.WriteString("kind", e.kind); w.WriteString("action", e.action); });

    /// <summary>A tap step: the path tapped and what received it (null for nothing).</summary>
    public void Tap(string path, GameObject? hit) => Line("tap", (path, hit), static (w, e) => { w.WriteString("path", e.path); Path(w, "hit", e.hit); });

    /// <summary>A key pressed: what it pressed or tapped, and the focus while its ring shows.</summary>
    public void Key(string key, GameObject? hit, GameObject? focus) => Line("key", (key, hit, focus), static (w, e) =>
    {
        w.WriteString("key", e.key);
        Path(w, "hit", e.hit);
        Path(w, "focus", e.focus);
    });

    /// <summary>A line of the given event whose fields body writes.</summary>
    public void Line<T>(string kind, T state, Action<Utf8JsonWriter, T> body)
    {
        lock (_gate)
        {
            if (_writing)
            {
                Write(new ArrayBufferWriter<byte>(), kind, state, body);
                return;
            }
            _writing = true;
            try
            {
                _buffer.Clear();
                Write(_buffer, kind, state, body);
            }
            finally { _writing = false; }
        }
    }

    private void Write<T>(ArrayBufferWriter<byte> buffer, string kind, T state, Action<Utf8JsonWriter, T> body)
    {
        using var json = new Utf8JsonWriter(buffer);
        json.WriteStartObject();
        json.WriteNumber("t", Math.Round(_time(), 4));
        json.WriteString("event", kind);
        body(json, state);
        json.WriteEndObject();
        json.Flush();
        _output.WriteLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    public void Flush() => _output.Flush();

    private static void Path(Utf8JsonWriter w, string name, GameObject? obj)
    {
        if (obj == null) w.WriteNull(name); else w.WriteString(name, obj.Path);
    }
}
