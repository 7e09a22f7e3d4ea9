using System.Text.Json;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>
/// The room's step files (tests/Game.Tests/Room/Steps/stepNN.yaml, one per hint step) and the
/// walkthrough joined from them (content/walkthrough.yaml), and what a headless run of them shows.
/// </summary>
internal static class RoomSteps
{
    /// <summary>Steps 0 to 13; hint 14 is the completion entry, solved by nothing.</summary>
    public const int Count = 14;

    public static string Dir => Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Room", "Steps");

    public static string WalkthroughPath => Path.Combine(GameFixture.RepoRoot, "content", "walkthrough.yaml");

    /// <summary>The line that starts step n in the walkthrough.</summary>
    public static string Marker(int n) => $"# ==== step {n:00}";

    public static string FileOf(int n) => Path.Combine(Dir, $"step{n:00}.yaml");

    /// <summary>The runner steps of a file, one a line ("- tap: …"), without comments or blank lines.</summary>
    public static string[] Lines(string yaml) => yaml.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("- ", StringComparison.Ordinal)).ToArray();

    public static string[] Lines(int n) => Lines(File.ReadAllText(FileOf(n)));

    /// <summary>The step files as join.sh writes them into the walkthrough after its header: each after its marker line.</summary>
    public static string Join()
    {
        var text = new System.Text.StringBuilder();
        for (int n = 0; n < Count; n++)
        {
            if (n > 0) text.Append('\n');
            text.Append(Marker(n)).Append('\n').Append(File.ReadAllText(FileOf(n)));
        }
        return text.ToString();
    }

    /// <summary>The walkthrough from its first marker on, what Join must give.</summary>
    public static string WalkthroughBody()
    {
        var text = File.ReadAllText(WalkthroughPath);
        int at = text.IndexOf(Marker(0), StringComparison.Ordinal);
        return at < 0 ? "" : text[at..];
    }

    /// <summary>The walkthrough's runner steps, grouped by the step they belong to.</summary>
    public static string[][] WalkthroughSteps()
    {
        var groups = new List<List<string>>();
        foreach (var line in File.ReadAllLines(WalkthroughPath))
        {
            if (line.StartsWith("# ==== step ", StringComparison.Ordinal)) groups.Add(new List<string>());
            else if (line.StartsWith("- ", StringComparison.Ordinal)) groups[^1].Add(line);
        }
        return groups.Select(g => g.ToArray()).ToArray();
    }
}

/// <summary>One headless run of a script on a fixture's data folder: its JSON lines.</summary>
internal sealed class RoomRun
{
    public const string Box = "Canvas/UI/ItemBox/";

    private RoomRun(List<JsonElement> lines) => Lines = lines;

    public List<JsonElement> Lines { get; }

    public static RoomRun Play(GameFixture fixture, IEnumerable<string> steps, string name = "walkthrough.yaml") => Play(fixture.Create(), steps, name);

    /// <summary>The script on a game not started yet, of any content; keysOnly plays each tap by the keyboard alone.</summary>
    public static RoomRun Play(HeadlessGame game, IEnumerable<string> steps, string name, bool keysOnly = false)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var runner = new ScriptPlayer(game, output) { KeysOnly = keysOnly };
        int code = runner.Run(StepScriptParser.Parse(string.Join("\n", steps) + "\n", name), errors);
        Assert.True(code == 0, $"{name}: exit {code}\n{errors}");
        return new RoomRun(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList());
    }

    public IEnumerable<JsonElement> Events(string kind) => Lines.Where(l => l.GetProperty("event").GetString() == kind);

    public JsonElement[] Dumps => Events("dump").ToArray();

    /// <summary>Taps that missed what they aimed at, warnings and errors: each a line of text.</summary>
    public IEnumerable<string> Problems() =>
        Events("tap").Where(t => t.GetProperty("path").GetString() != t.GetProperty("hit").GetString())
            .Select(t => $"tap on {t.GetProperty("path").GetString()} hit {t.GetProperty("hit")}")
        .Concat(Events("log").Where(l => l.GetProperty("level").GetString() != "INFO" && l.GetProperty("text").GetString() != "No saved active states found.")
            .Select(l => $"{l.GetProperty("level").GetString()} {l.GetProperty("text").GetString()}"));

    public static bool Active(JsonElement dump, string path) =>
        dump.GetProperty("objects").TryGetProperty(path, out var o) && o.GetProperty("active").GetBoolean();

    public static bool ActiveInHierarchy(JsonElement dump, string path) =>
        dump.GetProperty("objects").TryGetProperty(path, out var o) && o.GetProperty("activeInHierarchy").GetBoolean();

    /// <summary>The items switched on in the box, in child order.</summary>
    public static string[] Held(JsonElement dump) => dump.GetProperty("objects").EnumerateObject()
        .Where(o => IsItem(o.Name) && o.Value.GetProperty("active").GetBoolean()).Select(o => o.Name[Box.Length..]).ToArray();

    /// <summary>The items shown in the box, left to right.</summary>
    public static string[] Row(JsonElement dump) => dump.GetProperty("objects").EnumerateObject()
        .Where(o => IsItem(o.Name) && o.Value.GetProperty("activeInHierarchy").GetBoolean())
        .OrderBy(o => o.Value.GetProperty("localPosition")[0].GetSingle())
        .Select(o => o.Name[Box.Length..]).ToArray();

    public static bool[] Hints(JsonElement dump) =>
        dump.GetProperty("saves").TryGetProperty(SaveKeys.ProgressFile, out var file) && file.TryGetProperty(SaveKeys.BoolList, out var list)
            ? list.EnumerateArray().Select(b => b.GetBoolean()).ToArray()
            : new bool[RoomSteps.Count + 1];

    public static float[] Camera(JsonElement dump) => dump.GetProperty("camera").GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();

    public static string Saves(JsonElement dump) => dump.GetProperty("saves").GetRawText();

    /// <summary>What a restart must bring back: the own active flag of everything under the stage, of each item and of each hint entry.</summary>
    public static string[] Persisted(JsonElement dump) => dump.GetProperty("objects").EnumerateObject()
        .Where(o => o.Name.StartsWith("Stage/", StringComparison.Ordinal) || o.Name.StartsWith("Canvas/Hints/", StringComparison.Ordinal) || IsItem(o.Name))
        .Select(o => $"{o.Name}={o.Value.GetProperty("active").GetBoolean()}").ToArray();

    /// <summary>
    /// The persisted flags a restart right after line i lost: those of the room as the line left
    /// it that the restarted room lacks. When the game was still finishing something then (a
    /// judge's completion a second later) that the following waits saved, the scripts complete it
    /// at the restart, so the room as the waits left it counts too: nothing is lost if either matches.
    /// </summary>
    /// <param name="after">The dump after each line: after[j] follows lines[j].</param>
    public static string[] LostByRestart(IReadOnlyList<string> lines, IReadOnlyList<JsonElement> after, int i, JsonElement restarted)
    {
        var back = Persisted(restarted);
        var lost = Persisted(after[i]).Except(back).ToArray();
        if (lost.Length == 0) return lost;
        for (int j = i + 1; j < lines.Count && (lines[j].StartsWith("- wait:", StringComparison.Ordinal) || lines[j].StartsWith("- frames:", StringComparison.Ordinal)); j++)
        {
            if (Saves(after[j]) == Saves(after[i])) continue;
            var completed = Persisted(after[j]);
            return completed.Order().SequenceEqual(back.Order()) ? Array.Empty<string>() : lost;
        }
        return lost;
    }

    private static bool IsItem(string path) => path.StartsWith(Box, StringComparison.Ordinal) && path.Count(c => c == '/') == 3;
}
