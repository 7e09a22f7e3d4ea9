using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Ads;

public sealed class AdSettingsTests : IDisposable
{
    private readonly Fixture _fixture = new(("T", "scene: T\nobjects: []\n"));

    public void Dispose() => _fixture.Dispose();

    // The ads section as given, each unit it leaves out added after it (a game.yaml needs all four), then the links.
    private (AdSettings Ads, ErrorList Errors) Read(string ads)
    {
        // Fillers go after the given lines so as not to shift their line numbers. Their ids differ
        // from one another and from those in the tests, so they cause no duplicate-unit error of
        // their own. A unit counts as given only when indented by exactly the two spaces searched
        // for.
        var units = new[] { "banner", "interstitial", "appOpen", "rewarded" }
            .Where(u => !ads.Contains($"  {u}:")).Select((u, i) => $"  {u}: \"house-pub-9/900000000{i}\"\n");
        File.WriteAllText(_fixture.Content.SettingsFile, "firstScene: T\nads:\n" + ads.TrimEnd('\n') + "\n" + string.Concat(units) + SettingsFiles.Links);
        var errors = new ErrorList();
        return (GameConfigReader.Read(_fixture.Content, errors).Ads, errors);
    }

    [Fact]
    public void Units_failures_and_payment_are_read_from_game_yaml()
    {
        // Each value differs from what the other tests rely on, and the amount is too large for an
        // int.
        var (ads, errors) = Read("""
              banner: "house-pub-1/0000000001"
              interstitial: "house-pub-1/0000000002"
              appOpen: "house-pub-1/0000000003"
              rewarded: "house-pub-1/0000000004"
              fillRate: 0.25
              latency: 0
              loadFailure: noErrorObject
              showFailure: true
              paidAmount: "9000000000"
              paidCurrency: JPY
            """);
        Assert.False(errors.Any, string.Join("\n", errors.Errors));
        Assert.Equal(("house-pub-1/0000000004", 0.25, 0.0), (ads.RewardedId, ads.FillRate, ads.LatencySeconds));
        Assert.Equal((AdLoadFailure.NoErrorObject, true, 9_000_000_000L, "JPY"), (ads.LoadFailure, ads.ShowFailure, ads.PaidAmount, ads.PaidCurrency));
    }

    /// <summary>
    /// Each expected text is split at its first ": " into a position and a message. For "  banner:
    /// house-1" the value starts after ten characters, hence 3:11. The position is compared by its
    /// end, so a longer path before game.yaml is accepted, and the message by its start.
    /// </summary>
    [Theory]
    [InlineData("  banner: house-1\n", "game.yaml:3:11: ads.banner: 'house-1' is not an ad-unit id")]
    [InlineData("  banner: \"p/0000000001\"\n  rewarded: \"p/0000000001\"\n", "game.yaml:4:13: ads.rewarded: the same unit as ads.banner")]
    [InlineData("  loadFailure: sometimes\n", "game.yaml:3:16: ads.loadFailure: expected none, error or noErrorObject")]
    [InlineData("  paidAmount: -3\n", "game.yaml:3:15: ads.paidAmount: expected a whole number")]
    [InlineData("  paidCurrency: dollars\n", "game.yaml:3:17: ads.paidCurrency: expected a three-letter currency code")]
    [InlineData("  fillRate: 2\n", "game.yaml:3:13: ads.fillRate: expected a share from 0 to 1")]
    public void A_bad_ad_setting_is_a_located_error(string ads, string expected)
    {
        var (_, errors) = Read(ads);
        var error = Assert.Single(errors.Errors);
        Assert.EndsWith(expected.Split(": ", 2)[0], $"{error.File}:{error.Line}:{error.Column}");
        Assert.StartsWith(expected.Split(": ", 2)[1], error.Message);
    }
}
