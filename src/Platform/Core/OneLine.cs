using System.Text;

namespace EscapeRoom.Platform.Core;

/// <summary>
/// Keeps a text that goes into a line (a located error, a log line) on that one line: control
/// characters and line separators are written as escapes (\n, \t, \r, \u001b), so
/// "file:line:column: message" stays parseable and nothing carried in can start a line of its own.
/// </summary>
public static class OneLine
{
    /// <summary>The text itself when nothing in it needs escaping (no copy made).</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { b.Append(c); continue; }
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return b.ToString();
    }

    /// <summary>A character that would break the line: a control character, or a line or paragraph separator (they break lines in many viewers too).</summary>
    public static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
