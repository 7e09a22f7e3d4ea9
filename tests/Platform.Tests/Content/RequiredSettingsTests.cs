using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>A game.yaml without a setting the game cannot run without is a located error naming the key.</summary>
public sealed class RequiredSettingsTests : IDisposable
{
    private readonly Fixture _fixture = new(("T", "scene: T\nobjects: []\n"));

    public void Dispose() => _fixture.Dispose();

    private IReadOnlyList<ContentError> Read(string yaml)
    {
        File.WriteAllText(_fixture.Content.SettingsFile, yaml);
        var errors = new ErrorList();
        GameConfigReader.Read(_fixture.Content, errors);
        return errors.Errors;
    }

    [Fact]
    public void The_complete_file_reads_without_an_error() => Assert.Empty(Read(SettingsFiles.Complete));

    // Without a key (or a whole section), the error stands where the key belongs: the section's
    // first key, or the top of the file.
    [Theory]
    [InlineData("  rewarded:", "game.yaml:7:3: ads.rewarded: missing (an ad-unit id")]
    [InlineData("  interstitial:", "game.yaml:7:3: ads.interstitial: missing (an ad-unit id")]
    [InlineData("  banner:", "game.yaml:7:3: ads.banner: missing (an ad-unit id")]
    [InlineData("  appOpen:", "game.yaml:7:3: ads.appOpen: missing (an ad-unit id")]
    [InlineData("ads:", "game.yaml:1:1: ads: missing (the ad-unit ids banner, interstitial, appOpen, rewarded")]
    [InlineData("  howToPlay:", "game.yaml:4:3: links.howToPlay: missing (an absolute http or https address)")]
    [InlineData("  otherGame:", "game.yaml:4:3: links.otherGame: missing (an absolute http or https address)")]
    [InlineData("links:", "game.yaml:1:1: links: missing (the links howToPlay and otherGame")]
    public void A_missing_required_setting_is_a_located_error_naming_it(string removed, string expected)
    {
        var error = Assert.Single(Read(Without(SettingsFiles.Complete, removed)));
        Assert.Contains(expected, error.ToString());
    }

    [Fact]
    public void An_empty_ads_section_names_each_unit_it_lacks()
    {
        var errors = Read(Without(SettingsFiles.Complete, "ads:") + "ads: {}\n");
        Assert.Equal(new[] { "ads.banner", "ads.interstitial", "ads.appOpen", "ads.rewarded" }, errors.Select(e => e.Message.Split(':')[0]));
    }

    // The lines of a key, or of a section and everything indented under it, taken out.
    private static string Without(string yaml, string key)
    {
        var kept = new List<string>();
        bool inSection = false;
        foreach (var line in yaml.Split('\n'))
        {
            if (line.StartsWith(key, StringComparison.Ordinal)) { inSection = !key.StartsWith(' '); continue; }
            if (inSection && line.StartsWith(' ')) continue;
            inSection = false;
            kept.Add(line);
        }
        return string.Join('\n', kept);
    }
}
