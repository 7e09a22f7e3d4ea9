/*
 * Converts one YAML node to the value asset that a script type asks for. TryConvert handles lists
 * by calling itself for each element, plain values through the shared values reader, and passes
 * clips to TryClip and the remaining kinds to TryReference. References become indexes into the
 * scene's object list, so every object and its components must be read before this is used. A
 * false result comes with an error, and the caller must then ignore the value.
 */
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// Converts a scene-file value to a script field's or argument's type: numbers, bools, texts,
/// vectors, colours, enums, sound clips by name, object references, components and scripts by
/// the path of their object, and lists of any of these, as the generated manifest describes it.
/// References resolve here, once, to indexes into the scene's objects.
/// </summary>
internal sealed class FieldValues(Values values, IReadOnlyList<ObjectAsset> roots, SoundBank sounds)
{
    /// <summary>Converts the node; false (with an error added) when it does not fit.</summary>
    public bool TryConvert(ScriptValueType type, Node node, ObjectAsset holder, string what, out ValueAsset value)
    {
        // Gives the out value a definite start; the branches below replace it.
        value = ValueAsset.Null;
        // A type with an element type is a list, and this is tested before Kind. The elements may
        // be lists themselves, with locations such as field[2][0].
        if (type.Element is { } element)
        {
            var seq = values.Sequence(node, what);
            if (seq == null) return false;
            var items = new ValueAsset[seq.Items.Count];
            bool ok = true;
            // Goes on after a bad element so that each one is reported with its own index; a
            // single failure still makes the whole list fail.
            for (int i = 0; i < items.Length; i++)
                ok &= TryConvert(element, seq.Items[i], holder, $"{what}[{i}]", out items[i]);
            value = new SequenceOf(type, items);
            return ok;
        }
        switch (type.Kind)
        {
            case ValueKind.Int: { bool ok = values.Int(node, what, out var v); value = new Constant(v); return ok; }
            case ValueKind.Float: { bool ok = values.Float(node, what, out var v); value = new Constant(v); return ok; }
            // Read with float precision and then widened, so 0.1 arrives as about 0.100000001.
            case ValueKind.Double: { bool ok = values.Float(node, what, out var v); value = new Constant((double)v); return ok; }
            case ValueKind.Bool: { bool ok = values.Bool(node, what, out var v); value = new Constant(v); return ok; }
            case ValueKind.Text: { bool ok = values.Text(node, what, out var v); value = new Constant(v); return ok; }
            case ValueKind.Vector2: { bool ok = values.Vector2(node, what, out var v); value = new Constant(v); return ok; }
            case ValueKind.Vector3: { bool ok = values.Vector3(node, what, out var v); value = new Constant(v); return ok; }
            case ValueKind.Colour: { bool ok = values.Colour(node, what, out var v); value = new Constant(v); return ok; }
            case ValueKind.Enum:
                // ParseEnum must be set for enum types. It gives null for a name it does not know,
                // and the error then lists the accepted names.
                if (node is ScalarNode s && type.ParseEnum!(s.Value) is { } e) { value = new Constant(e); return true; }
                return values.Fail(node, what, "one of " + string.Join(", ", type.EnumNames));
            case ValueKind.Clip: return TryClip(node, what, out value);
            // The kinds not named above all refer to something in the scene by path: an object, a
            // script or a component.
            default: return TryReference(type, node, holder, what, out value);
        }
    }

    private bool TryClip(Node node, string what, out ValueAsset value)
    {
        value = ValueAsset.Null;
        if (node is not ScalarNode s) return values.Fail(node, what, "a sound clip name");
        // Null or empty text is a valid way to say "no clip": the value stays Null and the
        // conversion succeeds.
        if (s.IsNull || s.Value.Length == 0) return true;
        if (sounds.TryGet(s.Value, out var clip)) { value = new Constant(clip); return true; }
        values.Errors.Add(node.At, $"{what}: unknown sound clip '{s.Value}'");
        return false;
    }

    private bool TryReference(ScriptValueType type, Node node, ObjectAsset holder, string what, out ValueAsset value)
    {
        value = ValueAsset.Null;
        if (node is not ScalarNode s) return values.Fail(node, what, "a path to an object");
        // Leaving a reference empty is allowed too, and is settled before the path lookup, which
        // would report an empty path as an error.
        if (s.IsNull || s.Value.Length == 0) return true;
        // Relative paths start at the holder, the object that carries the field or the button.
        var target = PathResolver.Resolve(s.Value, holder, roots, out var error);
        if (target == null)
        {
            values.Errors.Add(node.At, $"{what}: {error}");
            return false;
        }
        // An object reference needs nothing beyond the object itself; the other kinds must also
        // find their script or component on it.
        if (type.Kind == ValueKind.Object) { value = new ObjectAt(target.Index); return true; }
        if (type.Kind == ValueKind.Script)
        {
            // Takes the first script that fits, subtypes included. With none the index is -1, and
            // control falls through to the shared error below.
            int script = target.ScriptIndex(type);
            if (script >= 0) { value = new ScriptAt(target.Index, script); return true; }
        }
        else if (target.Has(type.Kind)) { value = new ComponentAt(type.Kind, target.Index); return true; }
        values.Errors.Add(node.At, $"{what}: object '{target.Path}' has no {Describe(type)}");
        return false;
    }

    /// <summary>
    /// Supplies the wording for the error above; the last case names the script type that was
    /// looked for.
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
