/*
 * Puts the same address through two gates, the settings reader that reports located errors and the
 * link openers that log a warning, and expects them to agree. The first test covers which schemes
 * and forms are accepted. The second takes addresses with characters that do not belong in one and
 * also checks that neither the error nor the log lets those characters through raw. Each case
 * writes its own game.yaml into the fixture's content before reading it.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>Only absolute web addresses are links: at --check, in the window and in the headless recorder alike.</summary>
public sealed class LinkTests : IDisposable
{
    /// <summary>
    /// The smallest content that works: the settings name T as the first scene, so a scene T has to
    /// exist.
    /// </summary>
    private readonly Fixture _fixture = new(("T", "scene: T\nobjects: []"));

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("https://example.org/how", true)]
    [InlineData("http://example.org", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("example.org/how", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("", false)]
    public void A_link_in_game_settings_is_valid_only_as_an_absolute_http_or_https_address(string url, bool valid)
    {
        File.WriteAllText(_fixture.Content.SettingsFile, $"firstScene: T\nlinks:\n  howToPlay: \"{url}\"\n  otherGame: \"https://example.org/other\"\n" + SettingsFiles.Ads);
        var errors = new ErrorList();
        GameConfigReader.Read(_fixture.Content, errors);
        if (valid) Assert.Empty(errors.Errors);
        else Assert.EndsWith($"game.yaml:3:14: links.howToPlay: expected an absolute http or https address, got '{url}'",
            Assert.Single(errors.Errors).ToString());

        var log = new Log();
        var logged = new MemoryLogSink();
        log.AddSink(logged);
        var recorder = new RecordingLinkOpener(log);
        recorder.Open(url);
        Assert.Equal(valid, recorder.Opened.Count == 1);
        // Both outcomes are checked from both sides: an accepted link is recorded without the
        // warning, a refused one is not recorded and does warn.
        Assert.Equal(valid, !logged.Entries.Any(e => e.Level == LogLevel.Warn && e.Message.Contains("only http and https")));
    }

    // The URI parser takes these as links, quietly escaping what does not belong in one; the
    // rest of a link after a line break would read as a log line of its own.
    [Theory]
    [InlineData(@"https://example.org/a\nb", "https://example.org/a\nb")]
    [InlineData(@"https://example.org/a\r\n2027-01-01 00:00:00.000 ERROR forged", "https://example.org/a\r\n2027-01-01 00:00:00.000 ERROR forged")]
    [InlineData("https://example.org/a b", "https://example.org/a b")]
    [InlineData(" https://example.org/", " https://example.org/")]
    [InlineData(@"https://example.org/\t", "https://example.org/\t")]
    [InlineData(@"https://example.org/\u001b[2J", "https://example.org/\u001b[2J")]
    [InlineData(@"https://example.org/\u2028x", "https://example.org/\u2028x")]
    [InlineData("https://example.org/<x>", "https://example.org/<x>")]
    [InlineData("https://example.org/%zz", "https://example.org/%zz")]
    [InlineData("https://", "https://")]
    public void A_link_that_is_not_one_well_formed_address_is_refused_by_the_check_and_at_run_time(string yaml, string url)
    {
        // The yaml argument is the text inside a double-quoted YAML string, where \n is two
        // characters; url is the same value after YAML has decoded the escape into a real line
        // break.
        File.WriteAllText(_fixture.Content.SettingsFile, $"firstScene: T\nlinks:\n  howToPlay: \"https://example.org/how\"\n  otherGame: \"{yaml}\"\n" + SettingsFiles.Ads);
        var errors = new ErrorList();
        // The reader still returns the decoded value along with the error, which confirms that the
        // check saw the real control characters and not their escapes.
        Assert.Equal(url, GameConfigReader.Read(_fixture.Content, errors).OtherGameUrl);
        var error = Assert.Single(errors.Errors).ToString();
        Assert.Contains("game.yaml:4:14: links.otherGame: expected an absolute http or https address", error);
        // The message quotes the refused address, so a line break in it must be escaped for the
        // error to stay on one line.
        Assert.DoesNotContain('\n', error);

        var log = new Log();
        var written = new StringWriter();
        log.AddSink(new TextWriterLogSink(written));
        var recorder = new RecordingLinkOpener(log);
        recorder.Open(url);
        Assert.Empty(recorder.Opened);
        new SystemLinkOpener(log).Open(url); // refused before any opener is started
        var lines = written.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One warning from each of the two openers. A line break written raw could split a warning
        // and add a line, as the address with the forged ERROR text would.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, line => Assert.Contains(" WARN Link not opened: only http and https addresses are allowed", line));
        // Also covers characters that do not split the text here but still need escaping, such as
        // the escape character and U+2028.
        Assert.All(lines, line => Assert.DoesNotContain(line, c => Core.OneLine.NeedsEscape(c)));
    }
}
