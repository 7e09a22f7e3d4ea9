namespace EscapeRoom.Platform.Animation;

/// <summary>The properties an animation track can drive.</summary>
public enum TrackProperty { Alpha, X, Y, Scale, Rotation }

/// <summary>One keyframe: time in seconds from the clip's start, and the value there.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>Keyframes for one property, sorted by time; linear in between, held outside.</summary>
public sealed class Track
{
    public Track(TrackProperty property, IReadOnlyList<Keyframe> keys)
    {
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public TrackProperty Property { get; }
    public Keyframe[] Keys { get; }

    public float Sample(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>An event at a time of a clip: calls the named method on the animator object's scripts.</summary>
public readonly record struct AnimationEvent(float Time, string Method);

/// <summary>A named clip: its length, tracks and events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, IReadOnlyList<Track> tracks, IReadOnlyList<AnimationEvent> events, bool loop = false)
    {
        Name = name;
        Loop = loop;
        Length = length;
        Tracks = tracks.ToArray();
        Events = events.OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }
    public float Length { get; }

    /// <summary>Starts over at its end until another clip is triggered (a pulse); otherwise its last values hold.</summary>
    public bool Loop { get; }
    public Track[] Tracks { get; }
    public AnimationEvent[] Events { get; }
}
