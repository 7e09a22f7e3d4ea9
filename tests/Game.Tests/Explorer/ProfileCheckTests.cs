/*
 * Edits the explorer section of a fixture's game.yaml, runs ContentCheck on it and compares the
 * exit code and error text with what the edit should cause. The theory takes one fault per case
 * from Faults and works out the expected row and column from the edited text itself, so the cases
 * survive lines moving in the profile. The other test covers the unedited content, which must
 * pass, and a section stripped of its required keys.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Explorer;

/// <summary>
/// The explorer profile in game.yaml is checked by --check: every fault is located at the value
/// (file:line:column) and names the key; the shipped profile is sound.
/// </summary>
public sealed class ProfileCheckTests
{
    // Each case replaces one line of the shipped profile; the error stands at the marker's first character.
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "  goal: Clear", "  goal: Finish", "Finish", "explorer.goal: no scene 'Finish' in " },
        { "  scene: GameScene", "  scene: ../GameScene", "../GameScene", "explorer.scene: no scene '../GameScene' in " },
        { "  leave: Canvas/UI/DownArrow", "  leave: Canvas/UI/Down", "Canvas/UI/Down", "explorer.leave: no object 'Canvas/UI/Down' in scene GameScene" },
        { "  home: Canvas/UI/RightArrow", "  home: Canvas/UI", "Canvas/UI", "explorer.home: 'Canvas/UI' in scene GameScene has no button to tap" },
        { "  windows: [Canvas/Windows, Canvas/HintPanels]", "  windows: [Canvas/Windows, Canvas/HintDesk]", "Canvas/HintDesk", "explorer.windows[1]: no object 'Canvas/HintDesk' in scene GameScene" },
        { "  closers: [Cancel, Close, Back]", "  closers: [Cancel, Shut, Back]", "Shut", "explorer.closers[1]: no object named 'Shut' with a button in scene GameScene" },
        { "  closers: [Cancel, Close, Back]", "  closers: Cancel", "Cancel", "explorer.closers: expected a list, got 'Cancel'" },
        { "  closers: [Cancel, Close, Back]", "  closers: [Cancel, Close, Cancel]", "Cancel]", "explorer.closers[2]: 'Cancel' is listed twice" },
        { "    - Canvas/Windows/MenuWindow/Sound", "    - Canvas/Windows/MenuWindow/Noise", "Canvas/Windows/MenuWindow/Noise", "explorer.skip[1]: no object 'Canvas/Windows/MenuWindow/Noise' in scene GameScene" },
        { "  ui: Canvas/UI", "  ui: Canvas/UI\n  depth: 3", "depth", "explorer: unknown field 'depth'" },
        { "  goal: Clear", "  goal: GameScene", "GameScene\n", "explorer.goal: the goal 'GameScene' is the scene play starts on" },
    };

    /// <summary>
    /// The four strings are the line to replace, its replacement, the text the error must point at,
    /// and the start of the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_profile_fails_the_check_at_its_value(string line, string replacement, string marker, string message)
    {
        using var fixture = GameFixture.WithScenes();
        var file = fixture.ContentBundle.Content.SettingsFile;
        var yaml = File.ReadAllText(file);
        // Without this guard a line that no longer matches would make Replace do nothing, and the
        // check would run on an unchanged profile.
        Assert.Contains(line + "\n", yaml, StringComparison.Ordinal);
        yaml = yaml.Replace(line + "\n", replacement + "\n", StringComparison.Ordinal);
        File.WriteAllText(file, yaml);

        var errors = new StringWriter();
        int exit = ContentCheck.Run(fixture.ContentBundle.Content, null, new StringWriter(), errors, GameScripts.All);

        // The search starts at the replacement because the marker may also occur earlier in the
        // file. A marker can carry a following character to pick the right spot: 'Cancel]' skips
        // the first Cancel in the list and finds the repeated one.
        int at = yaml.IndexOf(marker, yaml.IndexOf(replacement, StringComparison.Ordinal), StringComparison.Ordinal);
        int row = yaml[..at].Count(c => c == '\n') + 1;
        // Both numbers count from 1. In '  goal: Finish' the value stands nine characters after
        // the preceding newline, so its column is 9; for the added 'depth' line the row is one
        // below 'ui' and the column 3.
        int column = at - yaml.LastIndexOf('\n', at - 1);
        Assert.Equal(1, exit);
        var reported = errors.ToString().Split('\n').Where(l => l.Contains("game.yaml:", StringComparison.Ordinal)).ToArray();
        // Matched by Contains because some messages end in a part that is not spelled out, such as
        // the text after "no scene 'Finish' in ".
        Assert.Contains(reported, l => l.Contains($"game.yaml:{row}:{column}: {message}", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_profile_passes_and_a_section_without_its_scenes_is_named()
    {
        var errors = new StringWriter();
        Assert.Equal(0, ContentCheck.Run(GameFixture.ShippedContent, null, new StringWriter(), errors, GameScripts.All));
        // Exit code 0 alone would not show a remark printed about the section, so the error text
        // is searched too.
        Assert.DoesNotContain("explorer", errors.ToString(), StringComparison.Ordinal);

        using var fixture = GameFixture.WithScenes();
        var file = fixture.ContentBundle.Content.SettingsFile;
        var yaml = File.ReadAllText(file);
        // Everything from the first 'explorer:' on is cut and replaced by a section with closers
        // only. Both missing keys must then be named in one run, so the check may not stop at the
        // first.
        File.WriteAllText(file, yaml[..yaml.IndexOf("explorer:", StringComparison.Ordinal)] + "explorer:\n  closers: [Back]\n");
        // A fresh writer keeps the first run's output out of the assertions below.
        errors = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(fixture.ContentBundle.Content, null, new StringWriter(), errors, GameScripts.All));
        Assert.Contains("explorer: 'scene' is missing", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("explorer: 'goal' is missing", errors.ToString(), StringComparison.Ordinal);
    }
}
