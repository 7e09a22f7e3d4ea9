namespace EscapeRoom.Platform.Save;

/// <summary>The value types a save file holds, their type tags in the file, and copying in and out of the cache.</summary>
internal static class SaveValues
{
    public const string BoolTag = "bool";
    public const string IntTag = "int";
    public const string BoolListTag = "boolList";
    public const string BoolMapTag = "boolMap";
    public const string StringTag = "string";

    public static string TagOf(object value) => value switch
    {
        bool => BoolTag,
        int => IntTag,
        List<bool> => BoolListTag,
        Dictionary<string, bool> => BoolMapTag,
        string => StringTag,
        _ => throw new InvalidOperationException($"unsupported save value {value.GetType()}"),
    };

    /// <summary>The tag of values of type t, or its C# name when a save cannot hold it.</summary>
    public static string TagOf(Type t) =>
        t == typeof(bool) ? BoolTag
        : t == typeof(int) ? IntTag
        : t == typeof(List<bool>) ? BoolListTag
        : t == typeof(Dictionary<string, bool>) ? BoolMapTag
        : t == typeof(string) ? StringTag
        : t.Name;

    /// <summary>Checks a value the game wants saved and returns the copy the cache keeps.</summary>
    public static object CopyIn(object? value, string key, string file)
    {
        switch (value)
        {
            case bool or int:
                return value;
            case string text:
                RequireValidText(text, $"the string saved under key '{key}' in '{file}'");
                return text;
            case List<bool> list:
                return new List<bool>(list);
            case Dictionary<string, bool> map:
                var copy = new Dictionary<string, bool>(map.Count, StringComparer.Ordinal);
                foreach (var (k, v) in map)
                {
                    // The message is built only for a bad key: for every key it cost more than the copy.
                    int bad = LoneSurrogateAt(k);
                    if (bad >= 0) throw LoneSurrogate($"a map key saved under key '{key}' in '{file}'", bad);
                    copy[k] = v;
                }
                return copy;
            case null:
                throw new ArgumentNullException(nameof(value), $"Cannot save null under key '{key}' in '{file}'.");
            default:
                throw new ArgumentException(
                    $"Cannot save a {value.GetType()} under key '{key}' in '{file}': a save holds bool, int, List<bool>, Dictionary<string, bool> or string.",
                    nameof(value));
        }
    }

    /// <summary>The value handed to the game: lists and maps are fresh copies, so changing them leaves the cache alone.</summary>
    public static object CopyOut(object stored) => stored switch
    {
        List<bool> list => new List<bool>(list),
        Dictionary<string, bool> map => new Dictionary<string, bool>(map, StringComparer.Ordinal),
        _ => stored,
    };

    /// <summary>Whether two stored values are the same value of the same type (lists in order, maps by key).</summary>
    public static bool Same(object a, object b)
    {
        switch (a, b)
        {
            case (bool x, bool y): return x == y;
            case (int x, int y): return x == y;
            case (string x, string y): return string.Equals(x, y, StringComparison.Ordinal);
            case (List<bool> x, List<bool> y): return x.SequenceEqual(y);
            case (Dictionary<string, bool> x, Dictionary<string, bool> y):
                if (x.Count != y.Count) return false;
                foreach (var (k, v) in x)
                    if (!y.TryGetValue(k, out var w) || w != v) return false;
                return true;
            default: return false;
        }
    }

    /// <summary>Throws unless text is well-formed UTF-16 (a lone surrogate cannot be written as UTF-8).</summary>
    public static void RequireValidText(string text, string what)
    {
        int bad = LoneSurrogateAt(text);
        if (bad >= 0) throw LoneSurrogate(what, bad);
    }

    /// <summary>The index of the first lone surrogate in text, or -1 when it is well-formed.</summary>
    public static int LoneSurrogateAt(string text)
    {
        // Most text has no surrogate at all, which one vectorised scan settles.
        int start = text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF');
        if (start < 0) return -1;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return i;
        }
        return -1;
    }

    public static ArgumentException LoneSurrogate(string what, int index) =>
        new($"Cannot save {what}: it holds a lone surrogate at index {index}.");
}
