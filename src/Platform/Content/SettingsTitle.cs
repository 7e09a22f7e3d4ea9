namespace EscapeRoom.Platform.Content;

/// <summary>
/// The game's title from game.yaml without the YAML reader, whose first use costs more than
/// the window takes to open: a window can then be named before the settings are read.
/// </summary>
public static class SettingsTitle
{
    /// <summary>The title when it is a one-line top-level value with nothing to unescape; otherwise null (the full read then tells).</summary>
    public static string? Peek(ContentFolder content)
    {
        try
        {
            return Peek(File.ReadAllLines(content.SettingsFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Peek over the file's lines.</summary>
    public static string? Peek(IReadOnlyList<string> lines)
    {
        string? title = null;
        for (int i = 0; i < lines.Count; i++)
        {
            if (!lines[i].StartsWith("title:", StringComparison.Ordinal)) continue;
            if (title != null) return null; // twice: the full read reports it
            // A value running on into indented lines is a folded scalar.
            if (i + 1 < lines.Count && lines[i + 1].Length > 0 && char.IsWhiteSpace(lines[i + 1][0]) && lines[i + 1].Trim().Length > 0) return null;
            title = Value(lines[i]["title:".Length..]);
            if (title == null) return null;
        }
        return title;
    }

    private static string? Value(string rest)
    {
        if (rest.Length > 0 && rest[0] != ' ') return null;
        var v = rest.Trim(' ');
        if (v.Length == 0 || v.Contains('\t')) return null;
        if (v[0] is '"' or '\'')
        {
            char quote = v[0];
            int close = v.IndexOf(quote, 1);
            if (close < 0) return null;
            var inner = v[1..close];
            var after = v[(close + 1)..];
            // Escapes (a backslash in double quotes, a doubled quote) are left to the full read.
            if ((quote == '"' && inner.Contains('\\')) || after.StartsWith(quote)) return null;
            return after.Length == 0 || (after[0] == ' ' && after.TrimStart(' ').StartsWith('#')) ? inner : null;
        }
        if (v.IndexOf(" #", StringComparison.Ordinal) is >= 0 and var comment) v = v[..comment].TrimEnd(' ');
        if ("-?:,[]{}#&*!|>%@`~".Contains(v[0]) || v.Contains(": ") || v.EndsWith(':')) return null;
        return v is "null" or "Null" or "NULL" ? null : v;
    }
}
