/*
 * Compares the quick title look-up with the full settings reader by writing YAML into the
 * fixture's settings file and asking one or both. The look-up may answer only where it agrees with
 * the reader; for other forms it must return null, which leaves the title to the full read. The
 * last test applies the same comparison to the game's real content folder.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Tests.Audio;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>The quick title look-up either answers what the full settings read gives, or stays out of it.</summary>
public sealed class SettingsTitleTests : IDisposable
{
    private readonly Fixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("title: \"The Inventor's Study\"\nfirstScene: Title", "The Inventor's Study")]
    [InlineData("title: 'Plain quotes'", "Plain quotes")]
    [InlineData("title: Plain words  # a comment", "Plain words")]
    [InlineData("title: \"Quoted\"   # a comment", "Quoted")]
    [InlineData("# title: commented out\nlinks:\n  title: nested\ntitle: Top level", "Top level")]
    [InlineData("title: Ends here\n\nfirstScene: Title", "Ends here")]
    public void A_simple_title_is_read_as_the_settings_reader_reads_it(string yaml, string expected)
    {
        // Both readers are held to the same literal, so a change to either one breaks the test. In
        // the comment cases the spaces before the `#` go too: `Plain words  # a comment` gives
        // `Plain words`.
        Assert.Equal(expected, Peek(yaml));
        Assert.Equal(expected, FullRead(yaml));
    }

    /// <summary>
    /// These cases hold escapes, block or multi-line text, null values, a list, a repeated key or
    /// no title at all. Only the null answer is checked, not what the full reader makes of them.
    /// </summary>
    [Theory]
    [InlineData("title: \"A \\\"quoted\\\" name\"")]
    [InlineData("title: \"Caf\\u00e9\"")]
    [InlineData("title: 'It''s'")]
    [InlineData("title: >\n  folded\n  text")]
    [InlineData("title: Runs on\n  into the next line")]
    [InlineData("title: \"Opens here\n  closes there\"")]
    [InlineData("title: ~")]
    [InlineData("title: null")]
    [InlineData("title:")]
    [InlineData("title: [a, b]")]
    [InlineData("title: One\ntitle: Two")]
    [InlineData("firstScene: Title")]
    public void Anything_needing_the_yaml_reader_is_left_to_it(string yaml)
    {
        Assert.Null(Peek(yaml));
    }

    [Fact]
    public void A_missing_settings_file_gives_no_title()
    {
        Assert.Null(SettingsTitle.Peek(_fixture.Content));
    }

    [Fact]
    public void The_shipped_title_is_known_before_the_window_opens()
    {
        // The folder that holds the game's sound file serves as the content folder, so this reads
        // the real settings, not the fixture's.
        var content = new ContentFolder(Path.GetDirectoryName(GameSounds.Path)!);
        var title = SettingsTitle.Peek(content);
        // Checked first, because two null titles would pass the comparison below.
        Assert.NotNull(title);
        Assert.Equal(GameConfigReader.Read(content, new ErrorList()).Title, title);
    }

    private string? Peek(string yaml)
    {
        // Each call overwrites the settings file, so the YAML of an earlier call can't leak into
        // the answer.
        File.WriteAllText(_fixture.Content.SettingsFile, yaml);
        return SettingsTitle.Peek(_fixture.Content);
    }

    // Errors (such as a first scene this fixture lacks) don't change what the title is read as.
    private string FullRead(string yaml)
    {
        File.WriteAllText(_fixture.Content.SettingsFile, yaml);
        return GameConfigReader.Read(_fixture.Content, new ErrorList()).Title;
    }
}
