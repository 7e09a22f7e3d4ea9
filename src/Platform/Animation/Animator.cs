using System.Numerics;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Animation;

/// <summary>
/// Plays named clips on its object when triggered. A trigger for the clip already playing is
/// ignored; an unknown trigger is a warning. Events call methods on the object's scripts.
/// </summary>
public sealed class Animator
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, (Script Script, Action<Script> Call)[][]> _eventCalls = new();
    private AnimationClip? _current;
    private float _time;
    private Vector3 _basePosition;

    public Animator(GameObject owner) => Owner = owner;

    public GameObject Owner { get; }

    /// <summary>The clip played when the object first becomes active, or null.</summary>
    public string? Entry { get; set; }

    public IReadOnlyDictionary<string, AnimationClip> Clips => _clips;

    /// <summary>The clip playing now, or null when idle.</summary>
    public string? Playing => _current?.Name;

    internal bool EntryPlayed { get; set; }

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    /// <summary>Wires each event to the scripts of the owner that have its method; called once after loading.</summary>
    internal void BindEvents()
    {
        foreach (var clip in _clips.Values)
        {
            var perEvent = new (Script, Action<Script>)[clip.Events.Length][];
            for (int i = 0; i < clip.Events.Length; i++)
            {
                var list = new List<(Script, Action<Script>)>();
                foreach (var script in Owner.Scripts)
                {
                    var call = script.Manifest.Parameterless(clip.Events[i].Method);
                    if (call != null) list.Add((script, call));
                }
                perEvent[i] = list.ToArray();
            }
            _eventCalls[clip] = perEvent;
        }
    }

    /// <summary>True when some script of the owner has a parameterless method of that name.</summary>
    internal static bool HasEventTarget(IEnumerable<Script> scripts, string method) =>
        scripts.Any(s => s.Manifest.Parameterless(method) != null);

    /// <summary>Starts the clip of the trigger's name.</summary>
    public void SetTrigger(string trigger)
    {
        if (!_clips.TryGetValue(trigger, out var clip))
        {
            Owner.Scene?.Services.Log.Warn($"Animator on '{Owner.Path}': no clip for trigger '{trigger}'");
            return;
        }
        if (_current == clip) return;
        _current = clip;
        _time = 0;
        _basePosition = Owner.LocalPosition;
        Apply(clip, 0);
        FireEvents(clip, -1f, 0f);
    }

    /// <summary>Advances the playing clip; returns without work when idle.</summary>
    internal void Advance(float dt)
    {
        var clip = _current;
        if (clip == null) return;
        float previous = _time;
        if (clip.Loop && clip.Length > 0 && previous + dt >= clip.Length)
        {
            FireEvents(clip, previous, clip.Length);
            _time = (previous + dt - clip.Length) % clip.Length;
            Apply(clip, _time);
            FireEvents(clip, -1f, _time);
            return;
        }
        _time = MathF.Min(previous + dt, clip.Length);
        Apply(clip, _time);
        if (_time >= clip.Length) _current = null; // finished: its last values hold
        FireEvents(clip, previous, _time);
    }

    private void Apply(AnimationClip clip, float time)
    {
        foreach (var track in clip.Tracks)
        {
            float v = track.Sample(time);
            switch (track.Property)
            {
                case TrackProperty.Alpha: Owner.Alpha = v; break;
                case TrackProperty.Scale: Owner.Scale = v; break;
                case TrackProperty.Rotation: Owner.Rotation = v; break;
                case TrackProperty.X: Owner.LocalPosition = Owner.LocalPosition with { X = _basePosition.X + v }; break;
                case TrackProperty.Y: Owner.LocalPosition = Owner.LocalPosition with { Y = _basePosition.Y + v }; break;
            }
        }
    }

    private void FireEvents(AnimationClip clip, float after, float upTo)
    {
        if (clip.Events.Length == 0 || !_eventCalls.TryGetValue(clip, out var calls)) return;
        var scene = Owner.Scene;
        for (int i = 0; i < clip.Events.Length; i++)
        {
            float t = clip.Events[i].Time;
            if (t <= after || t > upTo) continue;
            foreach (var (script, call) in calls[i])
            {
                if (scene != null) scene.RunScriptCall(script, call, clip.Events[i].Method);
                else call(script);
            }
        }
    }
}
