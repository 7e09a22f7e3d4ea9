using System.Globalization;

namespace EscapeRoom.Platform.Content.Yaml;

/// <summary>
/// Typed, keyed reading of one mapping whose keys are a fixed set (a sound recipe, say).
/// Every unknown key and every value of the wrong type or out of range becomes an error at
/// its line and column; reading then goes on with a stand-in value, so one run finds every
/// problem. Messages name the owner ("clip Beep, part 1 (tone)") and the key.
/// </summary>
public sealed class YamlMap
{
    private readonly Dictionary<string, Node> _values = new(StringComparer.Ordinal);
    private readonly ErrorList _errors;

    private YamlMap(MappingNode node, string what, ErrorList errors, string[] keys)
    {
        Node = node;
        What = what;
        _errors = errors;
        foreach (var (key, value) in node.Entries)
        {
            if (Array.IndexOf(keys, key.Value) < 0)
                errors.Add(key.At, $"{what}: unknown key '{key.Value}' (known: {string.Join(", ", keys)})");
            else
                _values[key.Value] = value;
        }
    }

    public MappingNode Node { get; }

    /// <summary>The object this mapping describes, as error messages name it.</summary>
    public string What { get; }

    /// <summary>Opens node as a mapping allowed to hold only keys; null (and an error) if it is not one.</summary>
    public static YamlMap? Open(Node node, string what, ErrorList errors, params string[] keys)
    {
        if (node is MappingNode mapping) return new YamlMap(mapping, what, errors, keys);
        errors.Add(node.At, $"{what}: expected a mapping, got {Describe(node)}");
        return null;
    }

    public Node? Get(string key) => _values.GetValueOrDefault(key);

    /// <summary>The value under key, or null after reporting that it is missing.</summary>
    public Node? Require(string key)
    {
        var value = Get(key);
        if (value == null) _errors.Add(Node.At, $"{What}: '{key}' is missing");
        return value;
    }

    public double Number(string key, double fallback, double min, double max, bool aboveMin = false) =>
        Get(key) is { } node ? ReadNumber(node, key, fallback, min, max, aboveMin) : fallback;

    public double RequiredNumber(string key, double min, double max, bool aboveMin = false) =>
        Require(key) is { } node ? ReadNumber(node, key, min, min, max, aboveMin) : min;

    public int Integer(string key, int fallback, int min, int max)
    {
        if (Get(key) is not { } node) return fallback;
        var value = ReadNumber(node, key, fallback, min, max, aboveMin: false);
        if (value == Math.Floor(value)) return (int)value;
        _errors.Add(node.At, $"{What}: '{key}' must be a whole number, got {Describe(node)}");
        return fallback;
    }

    public string? Text(string key, bool required = false)
    {
        var node = required ? Require(key) : Get(key);
        if (node == null) return null;
        if (node is ScalarNode { IsNull: false, Value.Length: > 0 } text) return text.Value;
        _errors.Add(node.At, $"{What}: '{key}' must be text, got {Describe(node)}");
        return null;
    }

    /// <summary>One of names (lower-case in the file), or fallback after reporting anything else.</summary>
    public T Choice<T>(string key, T fallback, IReadOnlyDictionary<string, T> names)
    {
        if (Get(key) is not { } node) return fallback;
        if (node is ScalarNode text && names.TryGetValue(text.Value, out var value)) return value;
        _errors.Add(node.At, $"{What}: '{key}' must be one of {string.Join(", ", names.Keys)}, got {Describe(node)}");
        return fallback;
    }

    /// <summary>Reads the value under key with parse, which says what is wrong with it or null; null when missing or wrong.</summary>
    public T? Parsed<T>(string key, bool required, Func<Node, (T? Value, string? Problem)> parse) where T : struct
    {
        var node = required ? Require(key) : Get(key);
        if (node == null) return null;
        var (value, problem) = parse(node);
        if (problem == null) return value;
        _errors.Add(node.At, $"{What}: '{key}' {problem}, got {Describe(node)}");
        return null;
    }

    public void Error(Node node, string message) => _errors.Add(node.At, $"{What}: {message}");

    /// <summary>A plain (unquoted) scalar holding a finite number.</summary>
    public static bool TryNumber(Node node, out double value)
    {
        value = 0;
        return node is ScalarNode { Plain: true } scalar
            && double.TryParse(scalar.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    private double ReadNumber(Node node, string key, double fallback, double min, double max, bool aboveMin)
    {
        if (!TryNumber(node, out var value))
        {
            _errors.Add(node.At, $"{What}: '{key}' must be a number, got {Describe(node)}");
            return fallback;
        }
        var low = aboveMin ? value > min : value >= min;
        if (low && value <= max) return value;
        _errors.Add(node.At, $"{What}: '{key}' must be {(aboveMin ? "above" : "at least")} {Show(min)} and at most {Show(max)}, got {Describe(node)}");
        return fallback;
    }

    private static string Show(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value as an error message shows it: quoted text is called text, so "0.5" is not mistaken for a number.</summary>
    public static string Describe(Node node) => node switch
    {
        MappingNode => "a mapping",
        SequenceNode list => $"the list [{string.Join(", ", list.Items.Select(Describe))}]",
        ScalarNode { IsNull: true } => "nothing",
        ScalarNode { Plain: true } s => s.Value,
        ScalarNode s => $"the text \"{s.Value}\"",
        _ => node.Kind,
    };
}
