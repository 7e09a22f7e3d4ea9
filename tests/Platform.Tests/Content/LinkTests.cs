using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>Only absolute web addresses are links: at --check, in the window and in the headless recorder alike.</summary>
public sealed class LinkTests : IDisposable
{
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
        File.WriteAllText(_fixture.Content.SettingsFile, $"firstScene: T\nlinks:\n  howToPlay: \"{url}\"\n");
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
        Assert.Equal(valid, !logged.Entries.Any(e => e.Level == LogLevel.Warn && e.Message.Contains("only http and https")));
    }
}
