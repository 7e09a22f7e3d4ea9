using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Game.Tests.Crash;

/// <summary>
/// A room's walkthrough (a headless script) cut into its hint steps at the "# ==== step NN"
/// lines; a walkthrough without them is one step.
/// </summary>
public sealed class Walkthrough
{
    private const string StepMarker = "# ==== step ";

    private Walkthrough(string path, IReadOnlyList<IReadOnlyList<Step>> steps)
    {
        Path = path;
        Steps = steps;
    }

    public string Path { get; }

    /// <summary>The runner steps of each hint step, in order.</summary>
    public IReadOnlyList<IReadOnlyList<Step>> Steps { get; }

    public static Walkthrough Read(string path)
    {
        var text = File.ReadAllText(path);
        var lines = StepScriptParser.Parse(text, ContentFolder.Display(path));
        // Marks count lines from 1; a step begins at each marker's line.
        var starts = text.Split('\n').Select((l, i) => (l, i + 1)).Where(x => x.l.StartsWith(StepMarker, StringComparison.Ordinal)).Select(x => x.Item2).ToList();
        if (starts.Count == 0 || lines.Count > 0 && lines[0].At.Line < starts[0]) starts.Insert(0, 0);
        var steps = starts.Select((start, n) => (IReadOnlyList<Step>)lines
            .Where(l => l.At.Line > start && (n + 1 == starts.Count || l.At.Line < starts[n + 1])).ToList()).ToList();
        return new Walkthrough(path, steps);
    }

    /// <summary>"tap: PATH" and the like, as written, for reports.</summary>
    public static string Describe(Step line) => $"{line.Kind}: {line.Written}";
}
