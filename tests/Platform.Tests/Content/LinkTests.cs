using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>Links reach the system's opener only as http or https addresses: refused there, and an error in game.yaml.</summary>
public sealed class LinkTests : IDisposable
{
    private readonly Fixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://example.com/inventors-study/how-to-play", true },
        { "http://example.com/?q=a b&c=1", true },
        { "HTTPS://EXAMPLE.COM", true },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "mailto:someone@example.com", false },
        { "ftp://example.com/file", false },
        { "--help", false },
        { "-e https://example.com", false },
        { "example.com/page", false },
        { "/usr/bin/xterm", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_http_and_https_addresses_count_as_links(string url, bool web)
    {
        Assert.Equal(web, SystemLinkOpener.IsWebAddress(url));

        File.WriteAllText(_fixture.Content.SettingsFile, $"links:\n  howToPlay: \"{url}\"\n  otherGame: \"https://example.com\"\n");
        var errors = new ErrorList();
        GameSettingsReader.Read(_fixture.Content, errors);
        var linkErrors = errors.Errors.Where(e => e.Message.StartsWith("links.", StringComparison.Ordinal)).ToArray();
        if (web) Assert.Empty(linkErrors);
        else
        {
            var error = Assert.Single(linkErrors);
            Assert.Equal((2, 14), (error.Line, error.Column));
            Assert.Contains("links.howToPlay: ", error.Message);
        }

        if (web) return; // opening a real one would start the desktop's browser
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        new SystemLinkOpener(log).Open(url);
        var line = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warn, line.Level);
        Assert.StartsWith("Link not opened: only http and https addresses are allowed", line.Message);
    }
}
