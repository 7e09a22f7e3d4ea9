/*
 * Pins the wording and position of the errors that NodeReader.Read adds to an ErrorList for bad
 * YAML, and how a ContentError turns into text.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>The one YAML reader under scenes, prefabs, settings, sound recipes and headless scripts.</summary>
public class YamlFileTests
{
    /// <summary>
    /// Demands a null result and exactly one error, so a reader that added follow-up errors would
    /// fail too.
    /// </summary>
    private static ContentError Single(string yaml)
    {
        var errors = new ErrorList();
        Assert.Null(NodeReader.Read(yaml, "f.yaml", errors));
        return Assert.Single(errors.Errors);
    }

    [Theory]
    [InlineData("scene: A\n---\nscene: B\n", "f.yaml:3:1: the file must hold a single document")]
    [InlineData("", "f.yaml:1:1: the file is empty")]
    [InlineData("a: 1\na: 2\n", "f.yaml:2:1: YAML syntax: not valid YAML: Duplicate key a")]
    public void A_file_that_is_not_one_yaml_document_is_one_located_error(string yaml, string error) =>
        Assert.Equal(error, Single(yaml).ToString());

    [Fact]
    public void A_bracket_left_open_before_block_content_is_located_near_where_reading_stopped()
    {
        var error = Single("scene: Broken\nclear: [oops\nobjects:\n  - name: A\n");
        Assert.StartsWith("YAML syntax: not valid YAML after this point", error.Message);
        Assert.True(error.Line > 1, error.ToString());
    }

    [Fact]
    public void An_error_without_a_position_names_only_the_file() =>
        Assert.Equal("sounds.yaml: cannot read the file", new ContentError("sounds.yaml", 0, 0, "cannot read the file").ToString());
}
