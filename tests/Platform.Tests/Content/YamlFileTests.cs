/*
 * Holds NodeReader to exact error texts and positions on small inputs, then to the library's own
 * tree on a large set of real and damaged files. For the large comparison, Outcome runs either
 * reader and flattens its nodes and errors into strings, with Show writing out each node, so that
 * plain equality covers positions, quoting and values. The damaged copies come from a seeded
 * generator and are the same on each run as long as the YAML files don't change.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>The one YAML reader under scenes, prefabs, settings, sound recipes and headless scripts.</summary>
public class YamlFileTests
{
    /// <summary>
    /// Requires both halves of a failed read: no tree at all, and exactly one error.
    /// </summary>
    private static ContentError Single(string yaml)
    {
        var errors = new ErrorList();
        Assert.Null(NodeReader.Read(yaml, "f.yaml", errors));
        return Assert.Single(errors.Errors);
    }

    /// <summary>
    /// The expected text is file:line:column: message. When a second document also holds a
    /// duplicate key, only the duplicate is reported, at 4:1, and not the extra document.
    /// </summary>
    [Theory]
    [InlineData("scene: A\n---\nscene: B\n", "f.yaml:3:1: the file must hold a single document")]
    [InlineData("", "f.yaml:1:1: the file is empty")]
    [InlineData("a: 1\na: 2\n", "f.yaml:2:1: YAML syntax: not valid YAML: Duplicate key a")]
    [InlineData("'a b': 1\n\"a b\": 2\n", "f.yaml:2:1: YAML syntax: not valid YAML: Duplicate key a b")]
    [InlineData("a: 1\n---\nb: 1\nb: 2\n", "f.yaml:4:1: YAML syntax: not valid YAML: Duplicate key b")]
    [InlineData("? [a]\n: 1\n? [a]\n: 2\n", "f.yaml:3:3: YAML syntax: not valid YAML: Duplicate key [ a ]")]
    // The parser ends the mapping where the value goes; reading its tree threw an ArgumentException.
    [InlineData("- : 1.0\n- wait: 5.0\n", "f.yaml:1:4: YAML syntax: not valid YAML: a mapping key without a value")]
    public void A_file_that_is_not_one_yaml_document_is_one_located_error(string yaml, string error) =>
        Assert.Equal(error, Single(yaml).ToString());

    /// <summary>
    /// Unlike the syntax errors above, these leave a usable mapping beside the error, so the test
    /// expects both a tree and one error.
    /// </summary>
    [Theory]
    [InlineData("? [a]\n: 1\n", "f.yaml:1:1: a mapping key must be a plain name")]
    [InlineData("a: 1\n!!str a: 2\n", "f.yaml:2:1: key 'a' appears twice")]
    public void A_key_that_is_not_a_plain_name_is_located(string yaml, string error)
    {
        var errors = new ErrorList();
        Assert.IsType<MappingNode>(NodeReader.Read(yaml, "f.yaml", errors));
        Assert.Equal(error, Assert.Single(errors.Errors).ToString());
    }

    // Every YAML file of the repository, and broken copies of them (cut short, a span gone, a
    // line twice, a character YAML cares about put in), read as the library's own tree reads them:
    // the same nodes at the same places, or the same error.
    [Fact]
    public void Nodes_and_errors_are_those_of_the_library_tree_on_every_file_and_its_broken_copies()
    {
        var root = RepoRoot();
        // Copies under bin are skipped, and the ordinal sort fixes the order, because a random
        // index must pick the same file whatever order the file system lists them in.
        var files = new[] { "content", "rooms", "tests" }
            .SelectMany(d => Directory.GetFiles(Path.Combine(root, d), "*.yaml", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(File.ReadAllText).ToList();
        // Guards against passing on nothing: a wrong root or a moved folder would otherwise leave
        // little to compare.
        Assert.True(files.Count > 40, $"only {files.Count} YAML files found under {root}");
        // The fixed seed makes a failure repeatable. Adding, removing or reordering a call to
        // random changes the inputs that come after it.
        var random = new Random(21);
        const string Special = ":-[]{},'\"#&*!|>?\n \t";
        var inputs = new List<string>(files);
        for (int i = 0; i < 3000; i++)
        {
            var text = files[random.Next(files.Count)];
            if (text.Length == 0) continue;
            int at = random.Next(text.Length);
            // The four kinds of damage take turns. A removed span is 1 to 19 characters, capped at
            // the end of the text so that Remove stays in range.
            inputs.Add((i % 4) switch
            {
                0 => text[..at],
                1 => text.Remove(at, Math.Min(random.Next(1, 20), text.Length - at)),
                2 => LineTwice(text, at),
                _ => text.Insert(at, Special[random.Next(Special.Length)].ToString()),
            });
        }
        foreach (var text in inputs)
        {
            var (expected, expectedErrors) = Outcome(text, NodeReader.ReadThroughLibraryTree);
            var (actual, actualErrors) = Outcome(text, NodeReader.Read);
            // This phrase marks input on which the library's tree gave up, so there is nothing to
            // match node by node. The reader must then return no tree and at least one error.
            if (expectedErrors.Contains("after this point", StringComparison.Ordinal))
            {
                // The library's tree could not be read at all: any one located error is better.
                Assert.True(actual == null && actualErrors.Length > 0, text);
                continue;
            }
            Assert.Equal(expectedErrors, actualErrors);
            Assert.Equal(expected, actual);
        }
    }

    /// <summary>
    /// A failed read keeps a null tree, so it can't be equal to any tree that was read. The errors
    /// are joined in the order they were reported.
    /// </summary>
    private static (string? Tree, string Errors) Outcome(string text, Func<string, string, ErrorList, Node?> read)
    {
        var errors = new ErrorList();
        var node = read(text, "f.yaml", errors);
        return (node == null ? null : Show(node), string.Join("\n", errors.Errors));
    }

    /// <summary>
    /// Plain or quoted is written out because the two can mean different things in YAML: a plain
    /// `1` may be read as a number, a quoted one is text.
    /// </summary>
    private static string Show(Node node) => node switch
    {
        ScalarNode s => $"{s.At} {(s.Plain ? "plain" : "quoted")} '{s.Value}'",
        SequenceNode list => $"{list.At} [{string.Join(", ", list.Items.Select(Show))}]",
        MappingNode map => $"{map.At} {{{string.Join(", ", map.Entries.Select(e => Show(e.Key) + ": " + Show(e.Value)))}}}",
        _ => node.Kind,
    };

    private static string LineTwice(string text, int at)
    {
        // The search starts one character before `at`, so a position on a line's own newline still
        // finds that line. In `a: 1\nb: 2\n` with `at` 4, start is 0 and end is 5, and `a: 1\n` is
        // doubled. A last line without a newline is doubled with no break between the copies.
        int start = text.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
        int end = text.IndexOf('\n', at);
        end = end < 0 ? text.Length : end + 1;
        return text.Insert(start, text[start..end]);
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file, so the test
        // doesn't depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "EscapeRoom.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no repository above {AppContext.BaseDirectory}");
    }

    [Fact]
    public void A_bracket_left_open_before_block_content_is_located_near_where_reading_stopped()
    {
        var error = Single("scene: Broken\nclear: [oops\nobjects:\n  - name: A\n");
        // Only the start of the message and a line past the first are checked, since the position
        // is where the parser stopped, not where the bracket was opened.
        Assert.StartsWith("YAML syntax: not valid YAML after this point", error.Message);
        Assert.True(error.Line > 1, error.ToString());
    }

    [Fact]
    public void An_error_without_a_position_names_only_the_file() =>
        Assert.Equal("sounds.yaml: cannot read the file", new ContentError("sounds.yaml", 0, 0, "cannot read the file").ToString());
}
