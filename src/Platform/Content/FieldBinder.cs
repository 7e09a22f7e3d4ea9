/*
 * Turns nodes of a content file into the boxed values that script fields take. TryConvert is the
 * way in: it calls itself for the items of a list, hands plain values to the shared Values reader,
 * and passes sounds to TryClip and paths to TryReference. A misfit is recorded in the error list
 * that Values carries and answered with false, so a caller can go on and gather further problems.
 * Component holds the mapping from a field's kind to the part of an object that fills it.
 */
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// Converts a scene-file value to a script field's type: numbers, bools, texts, vectors,
/// colours, enums, object references, components and scripts by path, sound clips by name,
/// and lists or arrays of any of these, as the generated manifest describes the field.
/// </summary>
public sealed class FieldBinder
{
    private readonly Values _values;
    /// <summary>
    /// The list itself is kept, not a copy, so paths are looked up in whatever it holds at the time
    /// of a conversion.
    /// </summary>
    private readonly IReadOnlyList<GameObject> _roots;
    private readonly SoundBank _sounds;

    public FieldBinder(Values values, IReadOnlyList<GameObject> roots, SoundBank sounds)
    {
        _values = values;
        _roots = roots;
        _sounds = sounds;
    }

    /// <summary>Converts the node; false (with an error added) when it does not fit.</summary>
    public bool TryConvert(ScriptValueType type, Node node, GameObject holder, string what, out object? value)
    {
        value = null;
        // An element type marks a list or array and is checked before Kind, so Kind matters only
        // for single values.
        if (type.Element is { } element)
        {
            var seq = _values.Sequence(node, what);
            if (seq == null) return false;
            var items = new object?[seq.Items.Count];
            // The &= does not short-circuit, so items after a bad one are still converted and
            // report their own errors. With three items of "doors" and a bad second one, the error
            // names doors[1] and the result is false.
            bool ok = true;
            for (int i = 0; i < items.Length; i++)
                ok &= TryConvert(element, seq.Items[i], holder, $"{what}[{i}]", out items[i]);
            // The sequence is built even when an item failed, so only the returned flag tells
            // whether it may be used.
            value = type.MakeSequence!(items);
            return ok;
        }
        switch (type.Kind)
        {
            case ValueKind.Int: { bool ok = _values.Int(node, what, out var v); value = v; return ok; }
            case ValueKind.Float: { bool ok = _values.Float(node, what, out var v); value = v; return ok; }
            // Widened before boxing, because a boxed float cannot be unboxed as a double.
            case ValueKind.Double: { bool ok = _values.Float(node, what, out var v); value = (double)v; return ok; }
            case ValueKind.Bool: { bool ok = _values.Bool(node, what, out var v); value = v; return ok; }
            case ValueKind.Text: { bool ok = _values.Text(node, what, out var v); value = v; return ok; }
            case ValueKind.Vector2: { bool ok = _values.Vector2(node, what, out var v); value = v; return ok; }
            case ValueKind.Vector3: { bool ok = _values.Vector3(node, what, out var v); value = v; return ok; }
            case ValueKind.Colour: { bool ok = _values.Colour(node, what, out var v); value = v; return ok; }
            case ValueKind.Enum:
                if (node is ScalarNode s && type.ParseEnum!(s.Value) is { } e) { value = e; return true; }
                return _values.Fail(node, what, "one of " + string.Join(", ", type.EnumNames));
            case ValueKind.Clip: return TryClip(node, what, out value);
            // Kinds without a case above are all written as a path to an object.
            default: return TryReference(type, node, holder, what, out value);
        }
    }

    private bool TryClip(Node node, string what, out object? value)
    {
        value = null;
        if (node is not ScalarNode s) return _values.Fail(node, what, "a sound clip name");
        // A null or empty value succeeds with no clip; only a name the bank lacks is an error.
        if (s.IsNull || s.Value.Length == 0) return true;
        if (_sounds.TryGet(s.Value, out var clip)) { value = clip; return true; }
        _values.Errors.Add(node.At, $"{what}: unknown sound clip '{s.Value}'");
        return false;
    }

    private bool TryReference(ScriptValueType type, Node node, GameObject holder, string what, out object? value)
    {
        value = null;
        if (node is not ScalarNode s) return _values.Fail(node, what, "a path to an object");
        // As with clips, an empty reference is valid and gives null.
        if (s.IsNull || s.Value.Length == 0) return true;
        var target = PathResolver.Resolve(s.Value, holder, _roots, out var error);
        if (target == null)
        {
            _values.Errors.Add(node.At, $"{what}: {error}");
            return false;
        }
        if (type.Kind == ValueKind.Object) { value = target; return true; }
        // The path may be right and the object still lack the wanted part, which gets its own
        // message, such as "object 'Room/Door' has no animator".
        value = Component(type, target);
        if (value != null) return true;
        _values.Errors.Add(node.At, $"{what}: object '{target.Path}' has no {Describe(type)}");
        return false;
    }

    /// <summary>The component or script of that kind on the object, or null.</summary>
    public static object? Component(ScriptValueType type, GameObject target) => type.Kind switch
    {
        ValueKind.Camera => target.Camera,
        ValueKind.Label => target.Label,
        ValueKind.AudioSource => target.Audio,
        ValueKind.Button => target.Button,
        ValueKind.Animator => target.Animator,
        ValueKind.Sprite => target.Sprite,
        ValueKind.Script => type.FindScript!(target),
        _ => null,
    };

    /// <summary>
    /// Words for the error message only; a kind added to Component needs its own arm here, or it is
    /// reported as a script.
    /// </summary>
    private static string Describe(ScriptValueType type) => type.Kind switch
    {
        ValueKind.Camera => "camera",
        ValueKind.Label => "label",
        ValueKind.AudioSource => "audio player",
        ValueKind.Button => "button",
        ValueKind.Animator => "animator",
        ValueKind.Sprite => "sprite",
        _ => $"script {type.TypeName}",
    };
}
