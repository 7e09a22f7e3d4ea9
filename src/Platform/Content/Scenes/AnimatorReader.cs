/*
 * Compiles an animator node into an AnimatorAsset made of AnimationClips. Read goes through the
 * clips and passes each to ReadClip, which uses ReadPairs for both keyframes and events, as both
 * are lists of [time, value]. Problems go to the error list of the shared Values, with the "where"
 * text passed down to name the place, and reading continues past a bad part. A returned animator
 * may therefore be incomplete or hold invalid values, and the error list decides whether it is
 * usable.
 */
using EscapeRoom.Platform.Animation;
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>Reads an object's animator: its entry clip and its clips of tracks and events.</summary>
internal static class AnimatorReader
{
    /// <summary>The animator, or null (with the error added) when the value is not a mapping.</summary>
    public static AnimatorAsset? Read(Values values, Node node, string where)
    {
        var map = values.Mapping(node, $"{where}: animator");
        if (map == null) return null;
        values.OnlyKeys(map, $"{where}: animator", "entry", "clips");
        var clips = new List<AnimationClip>();
        if (map.Get("clips") is { } clipsNode && values.Mapping(clipsNode, $"{where}: animator.clips") is { } clipMap)
        {
            foreach (var (key, value) in clipMap.Entries)
                if (ReadClip(values, key.Value, value, $"{where}: clip '{key.Value}'") is { } clip) clips.Add(clip);
        }
        string? entry = null;
        // The asset is first made without an entry so that its own HasClip can check the name
        // against the clips just read. This has to follow the clip loop, or every entry would be
        // unknown.
        var animator = new AnimatorAsset(null, clips);
        // An entry written as null counts as no entry.
        if (map.Get("entry") is ScalarNode { IsNull: false } entryNode)
        {
            entry = entryNode.Value;
            if (!animator.HasClip(entry)) values.Errors.Add(entryNode.At, $"{where}: animator.entry: no clip named '{entry}'");
        }
        return animator with { Entry = entry };
    }

    private static AnimationClip? ReadClip(Values values, string name, Node node, string where)
    {
        var errors = values.Errors;
        var map = values.Mapping(node, where);
        if (map == null) return null;
        values.OnlyKeys(map, where, "length", "tracks", "events", "loop");
        bool loop = false;
        if (map.Get("loop") is { } loopNode) values.Bool(loopNode, $"{where}: loop", out loop);
        // A missing length is reported and stays 0, so events later than 0 are then reported as
        // lying beyond the clip too.
        float length = 0;
        if (map.Get("length") is { } len) { if (values.Float(len, $"{where}: length", out length) && length < 0) errors.Add(len.At, $"{where}: length must not be negative"); }
        else errors.Add(map.At, $"{where}: length is missing");
        var tracks = new List<Track>();
        if (map.Get("tracks") is { } tracksNode && values.Mapping(tracksNode, $"{where}: tracks") is { } tm)
        {
            foreach (var (key, value) in tm.Entries)
            {
                TrackProperty? property = key.Value switch
                {
                    "alpha" => TrackProperty.Alpha, "x" => TrackProperty.X, "y" => TrackProperty.Y,
                    "scale" => TrackProperty.Scale, "rotation" => TrackProperty.Rotation, _ => null,
                };
                // The values of an unknown track are skipped, not checked.
                if (property == null) { errors.Add(key.At, $"{where}: unknown track '{key.Value}' (expected alpha, x, y, scale or rotation)"); continue; }
                // Tuple elements are evaluated left to right, so f has been set by values.Float
                // before it is returned as the second element.
                var keys = ReadPairs(values, value, $"{where}: track {key.Value}", (n, w) => (values.Float(n, w, out var f), f));
                tracks.Add(new Track(property.Value, keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray()));
            }
        }
        var events = new List<AnimationEvent>();
        if (map.Get("events") is { } eventsNode)
        {
            // An empty event name counts as unread, so ReadPairs leaves that pair out.
            foreach (var (t, m) in ReadPairs(values, eventsNode, $"{where}: events", (n, w) => (values.Text(n, w, out var s) && s.Length > 0, s)))
            {
                // The small tolerance absorbs float rounding for an event at the very end: with a
                // length of 2, an event at 2 is accepted and one at 2.5 is reported. The error
                // points at the whole events list because ReadPairs returns no positions.
                if (t > length + 1e-6f) errors.Add(eventsNode.At, $"{where}: event '{m}' at {t} s lies beyond the clip's length {length} s");
                events.Add(new AnimationEvent(t, m));
            }
        }
        return new AnimationClip(name, length, tracks, events, loop);
    }

    /// <summary>
    /// Reads a list of two-item sequences in file order, leaving the second item to the given
    /// reader. A pair that fails is dropped while the others are kept, and a node that is no
    /// sequence gives an empty list, so the result is never null.
    /// </summary>
    private static List<(float Time, T Value)> ReadPairs<T>(Values values, Node node, string what, Func<Node, string, (bool Ok, T Value)> read)
    {
        var list = new List<(float, T)>();
        var seq = values.Sequence(node, what);
        if (seq == null) return list;
        foreach (var item in seq.Items)
        {
            if (item is not SequenceNode { Items.Count: 2 } pair) { values.Fail(item, what, "[time, value]"); continue; }
            if (!values.Float(pair.Items[0], what, out var t)) continue;
            var (ok, v) = read(pair.Items[1], what);
            if (ok) list.Add((t, v));
        }
        return list;
    }
}
