/*
 * Turns parsed nodes into numbers, flags, texts, vectors and colours, collecting problems instead
 * of throwing. A typed read checks the node's kind and content; on a mismatch it goes through
 * Fail, which adds one message at the node's position to the error list given at construction.
 * Vectors and colours read their items through Float, so a bad item is reported at its own
 * position. Callers test the returned bool, or null, before using the value.
 */
using System.Globalization;
using System.Numerics;
using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Content.Yaml;

/// <summary>Typed reads of node values; each failure adds a located error and returns false.</summary>
public sealed class Values
{
    private readonly ErrorList _errors;

    public Values(ErrorList errors) => _errors = errors;

    public ErrorList Errors => _errors;

    public bool Float(Node node, string what, out float value)
    {
        value = 0;
        // Plain is required, so a quoted "5" is refused. Invariant culture makes the point the
        // decimal mark on any machine: 1.5 and 1e3 parse, 1,5 does not. IsFinite turns away NaN
        // and infinities.
        if (node is ScalarNode { Plain: true } s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
            return true;
        return Fail(node, what, "a number");
    }

    public bool Int(Node node, string what, out int value)
    {
        value = 0;
        // No decimal point or exponent is accepted, so 1.0 fails, as does a number beyond the
        // range of int.
        if (node is ScalarNode { Plain: true } s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return true;
        return Fail(node, what, "a whole number");
    }

    public bool Bool(Node node, string what, out bool value)
    {
        value = false;
        if (node is ScalarNode { Plain: true } s)
        {
            if (s.Value is "true" or "True" or "TRUE") { value = true; return true; }
            if (s.Value is "false" or "False" or "FALSE") return true;
        }
        return Fail(node, what, "true or false");
    }

    public bool Text(Node node, string what, out string value)
    {
        value = "";
        if (node is ScalarNode s)
        {
            // A plain null, such as ~ or nothing at all, reads as empty text and still succeeds; a
            // quoted "null" stays the word, and a plain 12 gives "12".
            value = s.IsNull ? "" : s.Value;
            return true;
        }
        return Fail(node, what, "a text");
    }

    public bool Vector2(Node node, string what, out Vector2 value)
    {
        value = default;
        if (node is not SequenceNode { Items.Count: 2 } seq) return Fail(node, what, "[x, y]");
        // The single & runs both reads even when the first fails, so [a, b] yields two errors in
        // one pass.
        bool ok = Float(seq.Items[0], what, out var x) & Float(seq.Items[1], what, out var y);
        value = new Vector2(x, y);
        return ok;
    }

    public bool Vector3(Node node, string what, out Vector3 value)
    {
        value = default;
        if (node is SequenceNode { Items.Count: 2 or 3 } seq)
        {
            bool ok = Float(seq.Items[0], what, out var x) & Float(seq.Items[1], what, out var y);
            // With two items z stays 0.
            float z = 0;
            if (seq.Items.Count == 3) ok &= Float(seq.Items[2], what, out z);
            value = new Vector3(x, y, z);
            return ok;
        }
        return Fail(node, what, "[x, y] or [x, y, z]");
    }

    public bool Colour(Node node, string what, out Rgba value)
    {
        value = Rgba.White;
        // Plain is not asked for here: unquoted, a # after a space starts a YAML comment, so hex
        // colours come quoted.
        if (node is ScalarNode s && Rgba.TryParseHex(s.Value, out value)) return true;
        if (node is SequenceNode { Items.Count: 3 or 4 } seq)
        {
            // Starts at 1 so that a list of three leaves alpha opaque.
            var c = new float[] { 1, 1, 1, 1 };
            bool ok = true;
            for (int i = 0; i < seq.Items.Count; i++)
            {
                ok &= Float(seq.Items[i], what, out c[i]);
                // The range is checked only while no channel has failed: [2, 3, 0] reports just
                // the 2, though a later non-number is still reported by Float.
                if (ok && (c[i] < 0 || c[i] > 1)) { _errors.Add(seq.Items[i].At, $"{what}: colour channels go from 0 to 1"); ok = false; }
            }
            value = new Rgba(c[0], c[1], c[2], c[3]);
            return ok;
        }
        return Fail(node, what, "a colour: \"#rrggbb\" or [r, g, b, a] from 0 to 1");
    }

    public MappingNode? Mapping(Node node, string what)
    {
        if (node is MappingNode m) return m;
        Fail(node, what, "a mapping");
        return null;
    }

    public SequenceNode? Sequence(Node node, string what)
    {
        if (node is SequenceNode s) return s;
        Fail(node, what, "a list");
        return null;
    }

    /// <summary>Reports every key of the mapping that is not one of the allowed ones.</summary>
    public void OnlyKeys(MappingNode map, string what, params string[] allowed)
    {
        for (int i = 0; i < map.Entries.Count; i++)
        {
            var key = map.Entries[i].Key;
            // The comparison is exact, case included.
            if (Array.IndexOf(allowed, key.Value) < 0)
                _errors.Add(key.At, $"{what}: unknown field '{key.Value}' (expected one of: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Returns false so that a read can report and give up in one statement. A plain scalar fast
    /// read as a number gives "expected a number, got 'fast'".
    /// </summary>
    public bool Fail(Node node, string what, string expected)
    {
        string got = node is ScalarNode s ? (s.IsNull ? "nothing" : $"'{s.Value}'") : node.Kind;
        _errors.Add(node.At, $"{what}: expected {expected}, got {got}");
        return false;
    }
}
