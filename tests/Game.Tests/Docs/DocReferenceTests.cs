using System.Text.RegularExpressions;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Docs;

/// <summary>The pages that point into the tree name only files and folders that are there.</summary>
public sealed partial class DocReferenceTests
{
    // A path in backticks under one of the tree's top folders; NAME, "…" and "*" mark a pattern, not a file.
    [GeneratedRegex(@"`((?:src|tests|bench|content|docs)/[^`\s]*)`")]
    private static partial Regex QuotedPath();

    [GeneratedRegex(@"\]\(([^)\s#]+\.md)\)")]
    private static partial Regex PageLink();

    public static TheoryData<string> Pages => new() { "docs/architecture.md", "docs/scripts.md" };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_file_a_page_names_exists(string page)
    {
        var file = Path.Combine(GameFixture.RepoRoot, page);
        var text = File.ReadAllText(file);
        var named = QuotedPath().Matches(text).Select(m => m.Groups[1].Value)
            .Where(p => !p.Contains("NAME", StringComparison.Ordinal) && !p.Contains('…') && !p.Contains("...", StringComparison.Ordinal) && !p.Contains('*'))
            .Select(p => (Shown: p, Full: Path.Combine(GameFixture.RepoRoot, p.TrimEnd('/'))))
            .Concat(PageLink().Matches(text).Select(m => (Shown: m.Groups[1].Value, Full: Path.Combine(Path.GetDirectoryName(file)!, m.Groups[1].Value))))
            .ToList();

        Assert.NotEmpty(named);
        var missing = named.Where(n => !File.Exists(n.Full) && !Directory.Exists(n.Full)).Select(n => n.Shown).Distinct().ToList();
        Assert.True(missing.Count == 0, $"{page} names what is not in the tree: {string.Join(", ", missing)}");
    }
}
