using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Input;

namespace EscapeRoom.Platform.StepScripts;

/// <summary>
/// Reads a script (a YAML list of one-key steps) into checked steps. Every step's value is
/// checked here, so a bad script is refused whole, with every problem as file:line:column
/// naming the step, before anything runs.
/// </summary>
public static class StepScriptParser
{
    public static readonly string[] StepKinds = { "tap", "wait", "frames", "key", "resize", "restart", "closeAd", "dump" };

    /// <summary>The longest a wait step may last, and so the most frames a frames step may run: an hour of game time.</summary>
    public const double MaxWaitSeconds = 3600;

    /// <summary>MaxWaitSeconds in frames of 1/60 s.</summary>
    public const int MaxFrames = (int)(MaxWaitSeconds * 60);

    /// <summary>The largest side a resize step may give the screen, in pixels.</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>The steps of the script; throws ContentException with every problem found.</summary>
    public static IReadOnlyList<Step> Parse(string text, string displayName)
    {
        var errors = new ErrorList();
        var root = NodeReader.Read(text, displayName, errors);
        var steps = new List<Step>();
        if (root is SequenceNode seq)
        {
            var reader = new StepReader(errors);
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
                else if (reader.Read(key.Value, value, key.At, i) is { } step) steps.Add(step);
            }
        }
        else if (root != null && root is not ScalarNode { IsNull: true }) errors.Add(root.At, "a script is a list of steps");
        errors.ThrowIfAny();
        return steps;
    }

    // Checks one step's value; null (with the problem added) when it is bad.
    private sealed class StepReader(ErrorList errors)
    {
        private readonly Values _values = new(errors);
        // The typed reads report in words of their own; a step's problem is said in its own.
        private readonly Values _quiet = new(new ErrorList());

        public Step? Read(string kind, Node value, Mark at, int index)
        {
            string what = $"step {index + 1} ({kind})";
            switch (kind)
            {
                case "tap":
                    return Text(value, what) is { } path ? new TapStep(at, index, Written(value), path) : null;
                case "wait":
                    if (_quiet.Float(value, what, out var seconds) && seconds >= 0 && seconds <= MaxWaitSeconds)
                        return new WaitStep(at, index, Written(value), seconds);
                    return Fail(value, what, $"a number of seconds from 0 to {MaxWaitSeconds}");
                case "frames":
                    if (_quiet.Int(value, what, out var frames) && frames >= 0 && frames <= MaxFrames)
                        return new FramesStep(at, index, Written(value), frames);
                    return Fail(value, what, $"a whole number of frames from 0 to {MaxFrames}");
                case "key":
                {
                    if (Text(value, what) is not { } key) return null;
                    if (KeyNames.IsScriptKey(key)) return new KeyStep(at, index, Written(value), key);
                    errors.Add(value.At, $"{what}: unknown key '{key}' (expected one of: {string.Join(", ", KeyNames.ScriptKeys)})");
                    return null;
                }
                case "resize":
                    if (value is SequenceNode { Items.Count: 2 } size && Side(size.Items[0], what, out var width) && Side(size.Items[1], what, out var height))
                        return new ResizeStep(at, index, Written(value), width, height);
                    return Fail(value, what, $"[width, height]: whole numbers of pixels from 1 to {MaxScreenSide}");
                case "restart":
                    return _quiet.Bool(value, what, out var restart) ? new RestartStep(at, index, Written(value), restart) : Fail(value, what, "true");
                case "closeAd":
                    return _quiet.Bool(value, what, out var close) ? new CloseAdStep(at, index, Written(value), close) : Fail(value, what, "true");
                case "dump":
                    return _quiet.Bool(value, what, out var dump) ? new DumpStep(at, index, Written(value), dump) : Fail(value, what, "true");
                default:
                    throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a step kind");
            }
        }

        private bool Side(Node node, string what, out int pixels) => _quiet.Int(node, what, out pixels) && pixels >= 1 && pixels <= MaxScreenSide;

        private string? Text(Node value, string what)
        {
            if (value is ScalarNode { IsNull: false } s && s.Value.Length > 0) return s.Value;
            Fail(value, what, "a text value");
            return null;
        }

        private Step? Fail(Node value, string what, string expected)
        {
            _values.Fail(value, what, expected);
            return null;
        }
    }

    // A value as it can be written back: a scalar, quoted where YAML would read it otherwise, or a flat list.
    private static string Written(Node node) => node switch
    {
        ScalarNode s => s.Plain && !s.Value.Contains('#') && !s.Value.Contains(": ") ? s.Value : KeyScriptWriter.Quoted(s.Value),
        SequenceNode q => "[" + string.Join(", ", q.Items.Select(Written)) + "]",
        _ => throw new ArgumentException("a step's checked value is a scalar or a list", nameof(node)),
    };
}
