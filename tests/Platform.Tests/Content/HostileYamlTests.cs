/*
 * Runs each refused text through two readers that report failure differently: NodeReader.Read
 * returns null and fills an ErrorList, while SoundRecipeReader.Parse throws a ContentException.
 * Both must give exactly one error. A second test reads text nested exactly to
 * GuardedParser.MaxDepth, so that tightening the check by one level shows up.
 */
using System.Diagnostics;
using EscapeRoom.Platform.Audio.Synthesis;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>YAML a content file never needs and a hostile one could abuse is refused at the parser, with its place.</summary>
public sealed class HostileYamlTests
{
    /// <summary>
    /// Each case holds the text, the start of the error and a part of its message. The start stops
    /// after the line or file name where the exact column isn't pinned.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        // 11,000 levels overflowed the stack inside the loader.
        { "objects: " + new string('[', 11_000) + new string(']', 11_000), "steps.yaml:1:", "nested more than 64 levels deep" },
        { string.Concat(Enumerable.Range(0, 70).Select(i => new string(' ', 2 * i) + "- \n")) + new string(' ', 140) + "x", "steps.yaml:", "nested more than 64 levels deep" },
        { "a: &p [1, 2]\nposition: *p", "steps.yaml:1:4", "anchor '&p' is not allowed" },
        { "position: *p", "steps.yaml:1:11", "alias '*p' is not allowed" },
        // A billion-laughs file: ten aliases a level, nine levels.
        { Bomb(9), "steps.yaml:1:", "is not allowed" },
    };

    /// <summary>
    /// Each level lists the one before it ten times, so nine levels would expand to 10^9 copies of
    /// x from well under a kilobyte of text.
    /// </summary>
    private static string Bomb(int levels)
    {
        var lines = new List<string> { "a0: &a0 [x]" };
        for (int i = 1; i <= levels; i++)
            lines.Add($"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]");
        return string.Join('\n', lines);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Deep_nesting_anchors_and_aliases_are_one_located_error_and_cost_nothing(string yaml, string at, string message)
    {
        var clock = Stopwatch.StartNew();
        var errors = new ErrorList();
        Assert.Null(NodeReader.Read(yaml, "steps.yaml", errors));
        var error = Assert.Single(errors.Errors).ToString();
        Assert.StartsWith(at, error);
        Assert.Contains(message, error);

        var recipes = Assert.Throws<ContentException>(() => SoundRecipeReader.Parse(yaml, "steps.yaml"));
        Assert.Contains(message, Assert.Single(recipes.Errors).ToString());
        // The clock covers both readers, so neither may do the expensive work before refusing.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    [Fact]
    public void Nesting_up_to_the_bound_still_reads()
    {
        var errors = new ErrorList();
        var root = NodeReader.Read(new string('[', GuardedParser.MaxDepth) + new string(']', GuardedParser.MaxDepth), "ok.yaml", errors);
        Assert.Empty(errors.Errors);
        Assert.IsType<SequenceNode>(root);
    }
}
