using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// What the state explorer needs to know of a room and cannot read from its scripts: where play
/// starts, what counts as solved, the taps that put the UI back to rest, and the taps it plays
/// but need not follow. The <c>explorer:</c> section of game.yaml (docs/scene-format.md).
/// </summary>
public sealed record ExplorerProfile
{
    /// <summary>The scene a new game's play starts on: the explorer's start and where its paths resolve.</summary>
    public required string Scene { get; init; }

    /// <summary>The scene whose loading counts as the room solved.</summary>
    public required string Goal { get; init; }

    /// <summary>Names of the buttons that close what is on top, most covering first (a caution before its window).</summary>
    public IReadOnlyList<string> Closers { get; init; } = Array.Empty<string>();

    /// <summary>The tap that leaves a close-up towards its wall, or null.</summary>
    public string? Leave { get; init; }

    /// <summary>The tap that steps round the walls to the start view, or null.</summary>
    public string? Home { get; init; }

    /// <summary>Objects whose shown children are windows that take every tap, over whatever view lies beneath.</summary>
    public IReadOnlyList<string> Windows { get; init; } = Array.Empty<string>();

    /// <summary>The room's own controls (arrows, item box) that an open window covers, or null.</summary>
    public string? Ui { get; init; }

    /// <summary>Objects (and what lies under them) whose taps are played and checked but whose states are not followed.</summary>
    public IReadOnlyList<string> Skip { get; init; } = Array.Empty<string>();

    /// <summary>Where each value stands in game.yaml, for --check: the key ("skip[2]"), the value and its place.</summary>
    public IReadOnlyList<ProfileEntry> Entries { get; init; } = Array.Empty<ProfileEntry>();
}

/// <summary>One value of the explorer profile as written: what it names, under which key, and where.</summary>
public sealed record ProfileEntry(string Key, string Value, ProfileValue Kind, Mark At);

/// <summary>What a profile value names.</summary>
public enum ProfileValue
{
    /// <summary>A scene of the content folder.</summary>
    Scene,

    /// <summary>An object path in the start scene.</summary>
    Object,

    /// <summary>An object path in the start scene of an object with a button.</summary>
    Tap,

    /// <summary>The name of at least one button's object in the start scene.</summary>
    ButtonName,
}

/// <summary>Reads the explorer section of game.yaml; what its values name is checked by ExplorerProfileCheck.</summary>
public static class ExplorerProfileReader
{
    private const string Section = "explorer";

    public static ExplorerProfile? Read(Node node, Values values)
    {
        if (values.Mapping(node, Section) is not { } map) return null;
        values.OnlyKeys(map, Section, "scene", "goal", "closers", "leave", "home", "windows", "ui", "skip");
        var entries = new List<ProfileEntry>();

        string? One(string key, ProfileValue kind)
        {
            if (map.Get(key) is not { } n) return null;
            if (!values.Text(n, $"{Section}.{key}", out var s)) return null;
            if (s.Length == 0) { values.Errors.Add(n.At, $"{Section}.{key}: must not be empty"); return null; }
            entries.Add(new ProfileEntry(key, s, kind, n.At));
            return s;
        }
        IReadOnlyList<string> Many(string key, ProfileValue kind)
        {
            if (map.Get(key) is not { } n || values.Sequence(n, $"{Section}.{key}") is not { } seq) return Array.Empty<string>();
            var list = new List<string>();
            for (int i = 0; i < seq.Items.Count; i++)
            {
                var what = $"{Section}.{key}[{i}]";
                if (!values.Text(seq.Items[i], what, out var s)) continue;
                if (s.Length == 0) { values.Errors.Add(seq.Items[i].At, $"{what}: must not be empty"); continue; }
                if (list.Contains(s)) { values.Errors.Add(seq.Items[i].At, $"{what}: '{s}' is listed twice"); continue; }
                entries.Add(new ProfileEntry($"{key}[{i}]", s, kind, seq.Items[i].At));
                list.Add(s);
            }
            return list;
        }

        var scene = One("scene", ProfileValue.Scene);
        var goal = One("goal", ProfileValue.Scene);
        if (map.Get("scene") == null) values.Errors.Add(map.At, $"{Section}: 'scene' is missing (the scene play starts on)");
        if (map.Get("goal") == null) values.Errors.Add(map.At, $"{Section}: 'goal' is missing (the scene that counts as solved)");
        var profile = new ExplorerProfile
        {
            Scene = scene ?? "",
            Goal = goal ?? "",
            Closers = Many("closers", ProfileValue.ButtonName),
            Leave = One("leave", ProfileValue.Tap),
            Home = One("home", ProfileValue.Tap),
            Windows = Many("windows", ProfileValue.Object),
            Ui = One("ui", ProfileValue.Object),
            Skip = Many("skip", ProfileValue.Tap),
            Entries = entries,
        };
        if (profile.Scene.Length > 0 && profile.Scene == profile.Goal)
            values.Errors.Add(map.Get("goal")!.At, $"{Section}.goal: the goal '{profile.Goal}' is the scene play starts on");
        return scene == null || goal == null ? null : profile;
    }
}
