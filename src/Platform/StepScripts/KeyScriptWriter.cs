namespace EscapeRoom.Platform.StepScripts;

/// <summary>
/// Writes a script as it was played: each step as written, and with keysOnly every tap as the
/// keys that played it instead, so a walkthrough's key-only twin needs no writing by hand.
/// </summary>
public sealed class KeyScriptWriter(TextWriter output, bool keysOnly)
{
    /// <summary>A step before it plays; taps and keys of a key-only run come as the keys pressed.</summary>
    public void Step(Step step)
    {
        if (!(keysOnly && step is TapStep or KeyStep)) output.WriteLine($"- {step.Kind}: {step.Written}");
    }

    /// <summary>A key pressed by a key-only run.</summary>
    public void Key(string key)
    {
        // Quoted, so digits and the like stay keys rather than numbers.
        if (keysOnly) output.WriteLine($"- key: {Quoted(key)}");
    }

    public static string Quoted(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
