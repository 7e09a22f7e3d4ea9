/*
 * Checks the order in which ads are loaded, shown and destroyed, mostly by comparing the game's
 * log with an expected list. The tests run a minimal title scene whose button calls the
 * interstitial and then the fade into the game scene. AdLines reduces the log to comparable lines:
 * it marks errors, cuts the response details and drops messages starting with "No" or "Scene".
 * Time moves only as the tests advance the game, so a check before the first 1.2 second wait sees
 * the state before any load has finished.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Game.Tests.Adverts;

/// <summary>The banner, interstitial and app-open placements at scene start and on the way from a title to the game.</summary>
public sealed class AdPlacementTests : IDisposable
{
    // A title as small as it gets: the ad starter, a button that shows the interstitial and fades into the game.
    private const string Title = """
        scene: AdTitle
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Adverts
            scripts: [ { Adverts: {} } ]
          - name: Canvas
            canvas: true
            children:
              - name: Continue
                sprite: { art: button_wood.svg, size: [450, 150] }
                button:
                  onTap:
                    - { target: Adverts, call: Adverts.InterStitial }
                    - { target: ., call: Introduction.Tap }
                scripts: [ { Introduction: { FadeOut: Canvas/Fade } } ]
              - { prefab: fade, with: { name: Fade } }
        """;

    /// <summary>
    /// AdLines replaces a message that starts with this text by the text alone, so the expected
    /// lists hold whatever serial number follows the "#".
    /// </summary>
    private const string Loaded = "Interstitial ad loaded with response : house ad #";

    private readonly GameFixture _fixture = GameFixture.WithScenes(("AdTitle", Title));

    public void Dispose() => _fixture.Dispose();

    // The ad lines of the log, with the response's serial number and unit cut off.
    private static List<string> AdLines(HeadlessGame game) => game.LogSink.Entries
        .Select(e => (e.Level == LogLevel.Error ? "ERROR " : "") + (e.Message.StartsWith(Loaded) ? Loaded : e.Message))
        .Where(m => !m.StartsWith("No") && !m.StartsWith("Scene")).ToList();

    [Fact]
    public void At_scene_start_the_network_starts_an_interstitial_loads_the_banner_logs_its_size_and_the_callback_loads_again()
    {
        // No time has been waited yet: the start has logged its two lines, but no load result has
        // arrived.
        var game = _fixture.Start("AdTitle");
        Assert.Equal(new[] { "InitInterstitial", "ロード完了、アダプティブバナーサイズ: 60 468" }, AdLines(game));
        game.Wait(1.2);
        Assert.Equal(new[]
        {
            "InitInterstitial",
            "ロード完了、アダプティブバナーサイズ: 60 468",
            Loaded, "Success!",                    // loads A
            "InitInterstitial",                     // the start-up callback
            Loaded, "Success!",                    // loads B
        }, AdLines(game));
        Assert.NotNull(game.Host.Services.Ads.Banner);
        using (RunningGame.Enter(game.Host.Services)) Assert.True(AdvertLibrary.IsActiveOpenAds());
    }

    [Theory]
    [InlineData(AdLoadFailure.Error, "house-ads error 2: The house ad server could not be reached.")]
    [InlineData(AdLoadFailure.NoErrorObject, "")]
    [InlineData(AdLoadFailure.None, "house-ads error 3: No fill.")]
    public void A_failed_load_logs_the_errors_text_form_after_its_prefix_and_stores_nothing(AdLoadFailure failure, string text)
    {
        var game = _fixture.Create("AdTitle");
        // The handler is attached before Start so that the settings apply to the first loads. The
        // first two cases fail through LoadFailure at a fill rate of 1; the None case sets the
        // rate to 0 and so gets the "No fill." error instead.
        game.HostStarted += host => host.Services.Ads.Settings = host.Services.Ads.Settings with
        {
            LoadFailure = failure, FillRate = failure == AdLoadFailure.None ? 0 : 1,
        };
        game.Start();
        game.Wait(1.2);
        // Two rounds of loading, one from the scene start and one from the start-up callback, each
        // fail for both the interstitial and the opened ad, which makes four error lines.
        Assert.Equal(new[]
        {
            "InitInterstitial", "ロード完了、アダプティブバナーサイズ: 60 468",
            "ERROR interstitial ad failed to load an ad with error : " + text, "ERROR opened ad failed to load an ad with error : " + text,
            "InitInterstitial",
            "ERROR interstitial ad failed to load an ad with error : " + text, "ERROR opened ad failed to load an ad with error : " + text,
        }, AdLines(game));
        using (RunningGame.Enter(game.Host.Services)) Assert.False(AdvertLibrary.IsActiveOpenAds());
        Assert.Null(game.Host.Services.Ads.Banner);
    }

    [Fact]
    public void Showing_before_anything_loaded_logs_that_the_interstitial_is_not_ready()
    {
        var game = _fixture.Start("AdTitle");
        // Tapped without a wait, so the request is logged but there is no loaded ad to show.
        game.Tap("Canvas/Continue");
        Assert.Null(game.Host.Services.Ads.Showing);
        Assert.Equal(new[] { "InitInterstitial", "ロード完了、アダプティブバナーサイズ: 60 468", "PlayInterstitial", "ERROR Interstitial ad is not ready yet." }, AdLines(game));
    }

    [Fact]
    public void The_interstitial_from_the_title_stays_up_over_the_game_scene_which_destroys_it_and_loads_anew()
    {
        var game = _fixture.Start("AdTitle");
        game.Wait(1.2);
        var activity = new List<string>();
        // Attached after the start-up loads have finished, so the recorded actions begin with
        // "shown".
        game.Host.Services.Ads.Activity += (kind, action) => { if (kind == "interstitial") activity.Add(action); };
        game.Tap("Canvas/Continue");
        var ads = game.Host.Services.Ads;
        Assert.NotNull(ads.Showing);
        game.Wait(1);
        Assert.Equal("GameScene", game.Scene.Name);
        // The ad still counts as showing although the new scene has already destroyed it; Showing
        // becomes null only once Escape closes the card below.
        Assert.NotNull(ads.Showing);
        game.Wait(2);
        game.Key("Escape");
        Assert.Null(ads.Showing);
        game.Frames(2);

        // "destroyed" comes before "closed" because the scene change happens under the open card.
        // The two loads are the new scene's own start and its network callback, and both are
        // requested before either finishes.
        Assert.Equal(new[] { "shown", "destroyed", "load", "load", "loaded", "loaded", "closed" }, activity);
        var lines = AdLines(game);
        int shown = lines.IndexOf("Showing interstitial ad.");
        // The comparison begins at shown - 1 to take in the "PlayInterstitial" line just before.
        // If the ad was never shown, IndexOf gives -1, Skip(-2) skips nothing and the lists
        // differ.
        Assert.Equal(new[]
        {
            "PlayInterstitial", "Showing interstitial ad.",
            "Interstitial ad full screen content opened.", "Interstitial ad recorded an impression.", "Interstitial ad paid 0 USD.",
            "InitInterstitial", "ロード完了、アダプティブバナーサイズ: 60 468",    // the game scene's start destroys the shown ad
            "InitInterstitial",                                                   // the network is up: its callback at once
            Loaded, "Success!", Loaded, "Success!",
            "Rewarded ad loaded.", "Rewarded ad loaded.",                         // the game scene's hint and answer
        }, lines.Skip(shown - 1));
        // Destroyed before the player closed it: its late events are dropped.
        Assert.DoesNotContain("Interstitial ad full screen content closed.", lines);
        Assert.Contains("Interstitial ad full screen content opened.", lines);
    }

    [Fact]
    public void A_restart_starts_the_placements_afresh()
    {
        var game = _fixture.Start("AdTitle");
        game.Wait(1.2);
        // Kept to compare with later: a restart replaces the host's services, so
        // game.Host.Services has to be read again after it.
        var before = game.Host.Services;
        game.Restart();
        Assert.NotSame(before.Ads, game.Host.Services.Ads);
        // The ad loaded before the restart is not carried over; the new services need their own
        // 1.2 seconds before one is ready.
        using (RunningGame.Enter(game.Host.Services)) Assert.False(AdvertLibrary.IsActiveOpenAds());
        game.Wait(1.2);
        using (RunningGame.Enter(game.Host.Services)) Assert.True(AdvertLibrary.IsActiveOpenAds());
    }
}
