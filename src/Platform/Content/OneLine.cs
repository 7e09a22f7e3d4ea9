using System.Text;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// Keeps a located error on its one line: control characters in a quoted value or a file name
/// are written as escapes (\n, \t, \r, \u001b), so "file:line:column: message" stays parseable.
/// </summary>
public static class OneLine
{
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

    // Line and paragraph separators break lines in many viewers too.
    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
