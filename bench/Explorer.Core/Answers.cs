using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Explorer;

/// <summary>
/// What each hint's answer tells the player to do, as the explorer labels actions
/// ("tap PATH", "tap PATH with ITEM", "keypad PATH right"), by hint entry path. The file
/// (content/answers.yaml) is kept with the answer texts: one answer may list several actions
/// where any of them can be the one that solves the step (the last press of a board).
/// </summary>
public sealed class Answers
{
    public const string FileName = "answers.yaml";

    private readonly Dictionary<string, HashSet<string>> _byEntry;

    private Answers(Dictionary<string, HashSet<string>> byEntry) => _byEntry = byEntry;

    public static Answers None { get; } = new(new Dictionary<string, HashSet<string>>());

    /// <summary>The answers of the file; a malformed file is a ContentException naming line and column.</summary>
    public static Answers Read(string path)
    {
        var errors = new ErrorList();
        var root = NodeReader.Read(File.ReadAllText(path), Path.GetFileName(path), errors);
        var map = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        if (root is MappingNode m)
        {
            foreach (var (key, value) in m.Entries)
            {
                var actions = new HashSet<string>(StringComparer.Ordinal);
                if (value is SequenceNode seq)
                {
                    foreach (var item in seq.Items)
                        if (item is ScalarNode { IsNull: false } s && s.Value.Length > 0) actions.Add(s.Value);
                        else errors.Add(item.At, $"entry '{key.Value}': each answer action is a text such as 'tap Stage/Box'");
                }
                else errors.Add(value.At, $"entry '{key.Value}': expected a list of actions");
                map[key.Value] = actions;
            }
        }
        else if (root is not ScalarNode { IsNull: true } && root != null) errors.Add(root.At, "expected hint entry paths, each with a list of actions");
        errors.ThrowIfAny();
        return new Answers(map);
    }

    /// <summary>The actions of the entry's answer, or null when the file has none for it.</summary>
    public IReadOnlySet<string>? For(string entry) => _byEntry.TryGetValue(entry, out var set) ? set : null;

    /// <summary>True when the action is one the answer tells; "tap P" names no item, so it holds whatever is selected.</summary>
    public static bool Tells(IReadOnlySet<string> answer, string label)
    {
        if (answer.Contains(label)) return true;
        int with = label.IndexOf(" with ", StringComparison.Ordinal);
        return with > 0 && answer.Contains(label[..with]);
    }
}
