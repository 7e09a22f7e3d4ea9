using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace EscapeRoom.Platform.Audio.Synthesis;

/// <summary>
/// Typed reading of one YAML mapping. Every unknown key and every value of the wrong type
/// or out of range becomes an error at its line and column; reading then goes on with a
/// stand-in value, so one run finds every problem.
/// </summary>
internal sealed class YamlMap
{
    private readonly Dictionary<string, YamlNode> _values = new(StringComparer.Ordinal);
    private readonly RecipeErrorList _errors;

    private YamlMap(YamlMappingNode node, string what, RecipeErrorList errors, string[] keys)
    {
        Node = node;
        What = what;
        _errors = errors;
        foreach (var (keyNode, value) in node.Children)
        {
            if (keyNode is not YamlScalarNode { Value: { } key })
                errors.Add(keyNode, $"{what}: a key must be a plain name, got {Describe(keyNode)}");
            else if (Array.IndexOf(keys, key) < 0)
                errors.Add(keyNode, $"{what}: unknown key '{key}' (known: {string.Join(", ", keys)})");
            else
                _values[key] = value;
        }
    }

    public YamlMappingNode Node { get; }

    /// <summary>The object this mapping describes, as error messages name it.</summary>
    public string What { get; }

    /// <summary>Opens node as a mapping allowed to hold only keys; null (and an error) if it is not one.</summary>
    public static YamlMap? Open(YamlNode node, string what, RecipeErrorList errors, params string[] keys)
    {
        if (node is YamlMappingNode mapping) return new YamlMap(mapping, what, errors, keys);
        errors.Add(node, $"{what}: expected a mapping, got {Describe(node)}");
        return null;
    }

    public YamlNode? Get(string key) => _values.GetValueOrDefault(key);

    /// <summary>The value under key, or null after reporting that it is missing.</summary>
    public YamlNode? Require(string key)
    {
        var value = Get(key);
        if (value == null) _errors.Add(Node, $"{What}: '{key}' is missing");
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
        _errors.Add(node, $"{What}: '{key}' must be a whole number, got {Describe(node)}");
        return fallback;
    }

    public string? Text(string key, bool required = false)
    {
        var node = required ? Require(key) : Get(key);
        if (node == null) return null;
        if (node is YamlScalarNode { Value: { Length: > 0 } text }) return text;
        _errors.Add(node, $"{What}: '{key}' must be text, got {Describe(node)}");
        return null;
    }

    /// <summary>One of names (lower-case in the file), or fallback after reporting anything else.</summary>
    public T Choice<T>(string key, T fallback, IReadOnlyDictionary<string, T> names)
    {
        if (Get(key) is not { } node) return fallback;
        if (node is YamlScalarNode { Value: { } text } && names.TryGetValue(text, out var value)) return value;
        _errors.Add(node, $"{What}: '{key}' must be one of {string.Join(", ", names.Keys)}, got {Describe(node)}");
        return fallback;
    }

    /// <summary>A frequency in Hz or as a note name such as A4, F#3 or Bb2.</summary>
    public double? Frequency(string key, bool required)
    {
        var node = required ? Require(key) : Get(key);
        if (node == null) return null;
        if (node is YamlScalarNode { Value: { } text } scalar)
        {
            if (Pitch.TryParse(text, out var hz) || (IsPlain(scalar) && TryParseNumber(text, out hz)))
            {
                if (hz > 0 && hz <= MaxFrequency) return hz;
                _errors.Add(node, $"{What}: '{key}' must be above 0 and at most {MaxFrequency} Hz, got {Describe(node)}");
                return null;
            }
        }
        _errors.Add(node, $"{What}: '{key}' must be a frequency in Hz or a note like A4, got {Describe(node)}");
        return null;
    }

    public const double MaxFrequency = 20000;

    public void Error(YamlNode node, string message) => _errors.Add(node, $"{What}: {message}");

    /// <summary>A plain (unquoted) scalar holding a finite number.</summary>
    public static bool TryNumber(YamlNode node, out double value)
    {
        value = 0;
        return node is YamlScalarNode { Value: { } text } scalar && IsPlain(scalar) && TryParseNumber(text, out value);
    }

    private double ReadNumber(YamlNode node, string key, double fallback, double min, double max, bool aboveMin)
    {
        if (!TryNumber(node, out var value))
        {
            _errors.Add(node, $"{What}: '{key}' must be a number, got {Describe(node)}");
            return fallback;
        }
        var low = aboveMin ? value > min : value >= min;
        if (low && value <= max) return value;
        _errors.Add(node, $"{What}: '{key}' must be {(aboveMin ? "above" : "at least")} {Show(min)} and at most {Show(max)}, got {Describe(node)}");
        return fallback;
    }

    private static bool IsPlain(YamlScalarNode scalar) => scalar.Style is ScalarStyle.Plain or ScalarStyle.Any;

    private static bool TryParseNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static string Show(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value as an error message shows it: quoted text is called text, so "0.5" is not mistaken for a number.</summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlMappingNode => "a mapping",
        YamlSequenceNode list => $"the list [{string.Join(", ", list.Children.Select(Describe))}]",
        YamlScalarNode { Value: null or "" or "~" or "null", Style: ScalarStyle.Plain or ScalarStyle.Any } => "nothing",
        YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s => s.Value!,
        YamlScalarNode s => $"the text \"{s.Value}\"",
        _ => "an alias",
    };
}
