/*
 * Turns the text of a headless script into an ordered list of steps, checking only their shape and
 * kind. Parse has the YAML reader build a node tree, then makes a RunStep of each valid list item,
 * its value left as an unchecked node. Problems gather in one ErrorList.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Headless;

/// <summary>One step of a headless script, with where it stands in the file.</summary>
public sealed record RunStep(string Kind, Node Value, Mark At, int Index)
{
    /// <summary>
    /// Index counts from 0 but prints from 1: Index 2 reads "step 3".
    /// </summary>
    public override string ToString() => $"step {Index + 1} ({Kind}) at {At}";
}

/// <summary>Reads a headless script: a YAML list of one-key steps.</summary>
public static class RunScript
{
    /// <summary>
    /// Matching is exact and case-sensitive, so "closead" is refused.
    /// </summary>
    public static readonly string[] StepKinds = { "tap", "wait", "frames", "key", "resize", "restart", "closeAd", "dump" };

    public static IReadOnlyList<RunStep> Parse(string text, string displayName)
    {
        var errors = new ErrorList();
        var root = NodeReader.Read(text, displayName, errors);
        var steps = new List<RunStep>();
        if (root != null)
        {
            // A null scalar passes as a script with no steps; a mapping or any other scalar is an
            // error.
            if (root is SequenceNode seq)
            {
                for (int i = 0; i < seq.Items.Count; i++)
                {
                    var item = seq.Items[i];
                    if (item is not MappingNode { Entries.Count: 1 } map)
                    {
                        errors.Add(item.At, $"step {i + 1}: expected one key, such as 'tap: PATH'");
                        continue;
                    }
                    var (key, value) = map.Entries[0];
                    if (Array.IndexOf(StepKinds, key.Value) < 0)
                        errors.Add(key.At, $"step {i + 1}: unknown step '{key.Value}' (expected one of: {string.Join(", ", StepKinds)})");
                    else steps.Add(new RunStep(key.Value, value, key.At, i));
                }
            }
            else if (!(root is ScalarNode { IsNull: true })) errors.Add(root.At, "a script is a list of steps");
        }
        // Checked only after the loop, so several bad steps are reported together and no partial
        // list is returned.
        errors.ThrowIfAny();
        return steps;
    }
}
