/*
 * Drives LocalAdNetwork through loading, showing, tapping and closing ads on a clock stepped by
 * hand, so latencies and countdowns are checked without real waiting. A test builds its network,
 * then moves time with Frame or Run, which advance the clock, let the network act on what is due
 * and drain the dispatcher that runs the callbacks. State such as Showing changes inside the call,
 * while callbacks wait for a drain, so assertions are placed on both sides of a Frame. Link
 * openings, activity lines and callback exceptions are collected in fields and compared
 * afterwards.
 */
using System.Numerics;
using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Tests.Ads;

public sealed class AdNetworkTests
{
    /// <summary>
    /// The four ids must stay different from one another: the invalid-request test passes the
    /// rewarded id to an app-open load and relies on it not being the app-open unit.
    /// </summary>
    private const string Banner = "house-pub-1/0000000001", Interstitial = "house-pub-1/0000000002", AppOpen = "house-pub-1/0000000003", Rewarded = "house-pub-1/0000000004";
    private const string OtherGame = "https://example.com/other";
    /// <summary>
    /// Same size as _screen, so a tap at (270, 480) lands on the middle of the card.
    /// </summary>
    private static readonly RectF Card = new(0, 0, 540, 960);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so these fields start fresh
    /// every time. Two networks built within one test do share them, clock and dispatcher included.
    /// </summary>
    private readonly Dispatcher _dispatcher = new();
    private readonly RecordingLinkOpener _links = new();
    private readonly List<Exception> _callbackErrors = new();
    private readonly List<string> _activity = new();
    private readonly GameClock _clock = new();
    private readonly ScreenSize _screen = new(540, 960);

    /// <summary>
    /// The defaults describe a network that fills requests after half a second and shows without
    /// failing, so a test names just the setting it is about. Activity is written down as "kind
    /// action", for example "rewarded reward", the form later assertions compare with.
    /// </summary>
    private LocalAdNetwork Network(double fill = 1, double latency = 0.5, AdLoadFailure load = AdLoadFailure.None, bool showFailure = false, long paid = 0)
    {
        var settings = new AdSettings
        {
            BannerId = Banner, InterstitialId = Interstitial, AppOpenId = AppOpen, RewardedId = Rewarded,
            FillRate = fill, LatencySeconds = latency, LoadFailure = load, ShowFailure = showFailure, PaidAmount = paid, PaidCurrency = "EUR",
        };
        var network = new LocalAdNetwork(settings, _dispatcher, _clock, _screen, _links, OtherGame);
        network.Activity += (kind, action) => _activity.Add($"{kind} {action}");
        return network;
    }

    // One frame as the host runs it: the clock, the network's due answers, the dispatcher.
    private void Frame(LocalAdNetwork network, double dt = 1 / 60.0)
    {
        // The order matters: the network judges what is due by the clock, and the drain comes last
        // so that an answer falling due in this frame is also delivered in it. An exception from a
        // callback ends up in _callbackErrors instead of failing the test by itself.
        _clock.Advance(dt);
        network.Advance();
        _dispatcher.Drain(_callbackErrors.Add);
    }

    private void Run(LocalAdNetwork network, double seconds)
    {
        // Adding 1/60 repeatedly drifts by tiny amounts, and the 1e-9 keeps that drift from adding
        // a frame: 0.6 s is 36 frames, not 37.
        for (double t = 0; t < seconds - 1e-9; t += 1 / 60.0) Frame(network);
    }

    /// <summary>
    /// Moves the shared clock on by 0.6 s, enough for the default latency of 0.5 s but not for one
    /// of 0.6 s or more. A load that brings no ad throws here, so a test does not go on with null.
    /// </summary>
    private InterstitialAd LoadedInterstitial(LocalAdNetwork network)
    {
        InterstitialAd? ad = null;
        network.LoadInterstitial(Interstitial, new AdRequest(), (a, _) => ad = a);
        Run(network, 0.6);
        return ad ?? throw new InvalidOperationException("no interstitial loaded");
    }

    /// <summary>
    /// Columns are a label for the test's name, the fill rate, the forced failure, whether an ad
    /// arrives, and the expected error code. The last row is the awkward one for callers: the
    /// callback gets null for both the ad and the error.
    /// </summary>
    public static TheoryData<string, double, AdLoadFailure, bool, int?> LoadCases => new()
    {
        { "filled", 1.0, AdLoadFailure.None, true, null },
        { "no fill", 0.0, AdLoadFailure.None, false, AdErrorCodes.NoFill },
        { "load error", 1.0, AdLoadFailure.Error, false, AdErrorCodes.NetworkError },
        { "neither ad nor error", 1.0, AdLoadFailure.NoErrorObject, false, null },
    };

    /// <summary>
    /// Samples the call count on both sides of the 0.5 s latency: 27 frames (0.45 s) bring nothing,
    /// 6 more (0.55 s in all) bring the answer. The last two seconds show that the answer is not
    /// repeated.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadCases))]
    public void A_load_answers_after_the_latency_never_inside_the_call(string _, double fill, AdLoadFailure failure, bool filled, int? errorCode)
    {
        var network = Network(fill, latency: 0.5, load: failure);
        int calls = 0;
        RewardedAd? ad = null;
        LoadAdError? error = null;
        network.LoadRewarded(Rewarded, new AdRequest(), (a, e) => { calls++; ad = a; error = e; });
        Assert.Equal(0, calls);
        Run(network, 0.45);
        Assert.Equal(0, calls);
        Run(network, 0.1);
        Assert.Equal(1, calls);
        Assert.Equal(filled, ad != null);
        Assert.Equal(errorCode, error?.Code);
        if (error != null) Assert.Contains(error.GetMessage(), error.ToString());
        Run(network, 2);
        Assert.Equal(1, calls);
        Assert.Empty(_callbackErrors);
    }

    [Fact]
    public void Fill_rate_serves_that_share_of_requests_in_a_fixed_order_and_a_wrong_unit_is_an_invalid_request()
    {
        var network = Network(fill: 0.5, latency: 0);
        var answers = new List<bool>();
        // With no latency all six requests are answered in the single Frame below, in the order
        // they were made. A rate of 0.5 must give exactly no, yes, no, yes, no, yes, so a random
        // draw would break the test.
        for (int i = 0; i < 6; i++) network.LoadAppOpen(AppOpen, new AdRequest(), (a, _) => answers.Add(a != null));
        LoadAdError? wrong = null, malformed = null;
        // Two ways to be wrong: a well-formed id that belongs to another ad kind, and a string
        // that is not shaped like a unit id.
        network.LoadAppOpen(Rewarded, new AdRequest(), (_, e) => wrong = e);
        network.LoadAppOpen("house-1", new AdRequest(), (_, e) => malformed = e);
        Frame(network);
        Assert.Equal(new[] { false, true, false, true, false, true }, answers);
        Assert.Equal(AdErrorCodes.InvalidRequest, wrong?.Code);
        Assert.Equal(AdErrorCodes.InvalidRequest, malformed?.Code);
    }

    [Fact]
    public void An_interstitial_shows_at_once_raises_its_events_next_frame_and_closes_only_after_two_seconds()
    {
        // The amount is above int.MaxValue (2,147,483,647), so it comes through whole only if it
        // is carried as a 64-bit value.
        var network = Network(paid: 5_000_000_000);
        var ad = LoadedInterstitial(network);
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdClicked += () => events.Add("clicked");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        Assert.True(ad.CanShowAd());
        Assert.StartsWith("house ad #", ad.GetResponseInfo());

        ad.Show();
        // Show takes the screen within the call, and the ad is used up from then on, but its
        // handlers hear nothing until the next drain.
        Assert.Same(ad, network.Showing);
        Assert.Empty(events);
        Assert.False(ad.CanShowAd());
        Frame(network);
        Assert.Equal(new[] { "opened", "impression", "paid 5000000000 EUR" }, events);

        // The card takes taps: on the card it opens the other game; Escape and the close button wait 2 s.
        network.HandleTap(new Vector2(270, 480), Card);
        network.HandleKey("Escape");
        // The middle of the close button is still a point on the card. The single entry expected
        // in Opened shows that this early tap neither closes the ad nor counts as a second click
        // on it.
        var close = HouseAdLayout.CloseButton(Card);
        network.HandleTap(new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2), Card);
        Frame(network);
        Assert.Same(ad, network.Showing);
        Assert.Equal(new[] { OtherGame }, _links.Opened);
        Assert.Equal("clicked", events[^1]);
        Run(network, 2);
        network.HandleKey("Escape");
        // Closing mirrors showing: the card is gone as soon as the key is handled, and the closed
        // event follows with the next frame.
        Assert.Null(network.Showing);
        Assert.DoesNotContain("closed", events);
        Frame(network);
        Assert.Equal("closed", events[^1]);
    }

    /// <summary>
    /// One error list gathers three refusals in turn: a failure forced by the settings, a second ad
    /// shown over the first, and an ad shown again after its close. The final assertion therefore
    /// checks the order as well as the codes.
    /// </summary>
    [Fact]
    public void A_show_fails_with_an_error_when_set_to_for_a_used_ad_and_while_another_ad_is_up()
    {
        var failing = Network(showFailure: true);
        var ad = LoadedInterstitial(failing);
        var errors = new List<int>();
        ad.OnAdFullScreenContentFailed += e => errors.Add(e.Code);
        ad.Show();
        Assert.Null(failing.Showing);
        Frame(failing);
        Assert.Equal(new[] { AdErrorCodes.ShowFailed }, errors);

        var network = Network();
        var first = LoadedInterstitial(network);
        var second = LoadedInterstitial(network);
        second.OnAdFullScreenContentFailed += e => errors.Add(e.Code);
        first.Show();
        Assert.False(second.CanShowAd());
        second.Show();
        Frame(network);
        // The first ad has to be up for two seconds before TryClose accepts. Without this wait the
        // last Show would run into an ad still on screen rather than test the reuse of a spent
        // one.
        Run(network, 2);
        Assert.True(network.TryClose());
        first.OnAdFullScreenContentFailed += e => errors.Add(e.Code);
        first.Show();
        Frame(network);
        Assert.Equal(new[] { AdErrorCodes.ShowFailed, AdErrorCodes.AnotherAdShowing, AdErrorCodes.AlreadyUsed }, errors);
    }

    [Fact]
    public void Events_of_a_destroyed_ad_are_dropped_and_its_card_stays_until_closed()
    {
        var network = Network();
        var ad = LoadedInterstitial(network);
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.Show();
        ad.Destroy();       // queued "opened" is now stale
        Frame(network);
        // Destroy silences the handlers but does not take the card away. The player still has to
        // close it after the usual two seconds.
        Assert.Same(ad, network.Showing);
        Run(network, 2);
        Assert.True(network.TryClose());
        Frame(network);
        Assert.Empty(events);

        var banner = network.CreateBanner(Banner, AdSize.FullBanner, AdPosition.Bottom);
        bool loaded = false;
        banner.OnBannerAdLoaded += () => loaded = true;
        banner.LoadAd(new AdRequest());
        // Destroyed while its load is still pending. The second that follows is well past the 0.5
        // s latency, so a late answer would show up as a loaded event or as the network's current
        // banner.
        banner.Destroy();
        Run(network, 1);
        Assert.False(loaded);
        Assert.Null(network.Banner);
    }

    [Fact]
    public void A_rewarded_ad_grants_its_reward_once_at_the_countdown_end_and_closes_only_then()
    {
        var network = Network();
        RewardedAd? ad = null;
        network.LoadRewarded(Rewarded, new AdRequest(), (a, _) => ad = a);
        Run(network, 0.6);
        int rewards = 0;
        ad!.Show(_ => rewards++);
        // Stops about a tenth of a second short of the five-second countdown, where neither the
        // reward nor closing is allowed; 0.2 s later both are.
        Run(network, 4.9);
        Assert.False(network.TryClose());
        Assert.Equal(0, rewards);
        Assert.InRange(network.SecondsUntilClosable, 0.01, 0.2);
        Run(network, 0.2);
        Assert.Equal(1, rewards);
        Assert.True(network.TryClose());
        // The ad is spent, so this Show puts nothing up. Six seconds would cover a whole second
        // countdown, yet there is nothing to close and the reward count stays at one.
        ad.Show(_ => rewards++);
        Run(network, 6);
        Assert.False(network.TryClose());
        Assert.Equal(1, rewards);
        Assert.Equal(1, _activity.Count(a => a == "rewarded reward"));
    }

    [Fact]
    public void Callbacks_run_on_the_thread_that_drains_each_in_its_own_guard()
    {
        var network = Network(latency: 0);
        int? initThread = null, loadThread = null;
        // This handler throws first on purpose: the two callbacks queued after it must still run,
        // and three frames must record one exception, so a failed callback is not tried again.
        network.Initialize(_ => throw new InvalidOperationException("broken handler"));
        network.Initialize(_ => initThread = Environment.CurrentManagedThreadId);
        network.LoadInterstitial(Interstitial, new AdRequest(), (_, _) => loadThread = Environment.CurrentManagedThreadId);
        int gameThread = 0;
        var game = new Thread(() =>
        {
            gameThread = Environment.CurrentManagedThreadId;
            for (int i = 0; i < 3; i++) Frame(network);
        });
        game.Start();
        // Join ends the game thread's use of the network before the test thread reads the ids and
        // drains frames itself.
        game.Join();
        Assert.Equal(gameThread, initThread);
        Assert.Equal(gameThread, loadThread);
        Assert.Single(_callbackErrors);
        // Initialised: a later caller is still called back, and still not inside the call.
        bool again = false;
        network.Initialize(_ => again = true);
        Assert.False(again);
        Frame(network);
        Assert.True(again);
    }

    /// <summary>
    /// The banner is 468 by 60 in a frame 540 wide and scales with it. On a 1280x720 screen the
    /// 9:16 frame is 720 * 9 / 16 = 405 wide and starts at (1280 - 405) / 2 = 437.5. The scale is
    /// 405 / 540 = 0.75, giving 351 by 45, centred at x = 437.5 + 27 = 464.5 and resting on the
    /// bottom at y = 720 - 45 = 675.
    /// </summary>
    [Fact]
    public void A_banner_shows_once_loaded_and_its_pixel_size_follows_the_frame()
    {
        var frame = new RectF(0, 0, 540, 960);
        var network = new LocalAdNetwork(new AdSettings { BannerId = Banner, LatencySeconds = 0.5 }, _dispatcher, _clock, _screen, _links, OtherGame);
        var banner = network.CreateBanner(Banner, AdSize.FullBanner, AdPosition.Bottom);
        Assert.Equal((60f, 468f), (banner.GetHeightInPixels(), banner.GetWidthInPixels()));
        banner.LoadAd(new AdRequest());
        Assert.Null(network.Banner);
        Run(network, 0.6);
        Assert.Same(banner, network.Banner);
        // Until a host gives its camera's viewport, the frame is the screen's letterboxed 9:16 part.
        _screen.Set(1280, 720);
        frame = new RectF(437.5f, 0, 405, 720);
        Assert.Equal(frame, network.Frame());
        Assert.Equal((45f, 351f), (banner.GetHeightInPixels(), banner.GetWidthInPixels()));
        var strip = HouseAdLayout.Banner(frame, banner.Size, banner.Position);
        Assert.Equal(new RectF(464.5f, 675, 351, 45), strip);
    }

    // The opener logs why a page did not open; the player, looking at the card or the banner,
    // is told on screen for a moment. A page that opens says nothing.
    [Theory]
    [InlineData("card", "xdg-open exited with code 3", true)]
    [InlineData("banner", "xdg-open exited with code 3", true)]
    [InlineData("card", null, false)]
    [InlineData("banner", null, false)]
    public void The_other_games_page_not_opening_from_the_card_or_banner_says_so_for_a_moment(string from, string? failure, bool told)
    {
        var network = Network();
        _links.FailWith = failure;
        if (from == "card") LoadedInterstitial(network).Show();
        else
        {
            network.CreateBanner(Banner, AdSize.FullBanner, AdPosition.Bottom).LoadAd(new AdRequest());
            Run(network, 0.6);
        }
        var frame = network.Frame();
        // In the card cases there is no banner, so the fallback size merely keeps this line valid;
        // the strip is used for the banner tap.
        var strip = HouseAdLayout.Banner(frame, network.Banner?.Size ?? AdSize.FullBanner, AdPosition.Bottom);
        // Drops the lines written while loading and showing, so the list compared below holds what
        // the tap caused.
        _activity.Clear();

        if (from == "card") network.HandleTap(new Vector2(270, 480), frame);
        else Assert.True(network.HandleBannerTap(new Vector2(strip.X + strip.Width / 2, strip.Y + strip.Height / 2), frame));
        Frame(network);

        string kind = from == "card" ? "interstitial" : "banner";
        Assert.Equal(told ? ILinkOpener.FailedLine : null, network.LinkNotice);
        Assert.Equal(told ? new[] { $"{kind} clicked", $"{kind} linkFailed" } : new[] { $"{kind} clicked" }, _activity);
        Assert.Equal(told ? Array.Empty<string>() : new[] { OtherGame }, _links.Opened);
        // Checks just before and just after the notice runs out, 0.1 s to either side, less the
        // one frame already passed.
        Run(network, LocalAdNetwork.LinkNoticeSeconds - 0.1);
        Assert.Equal(told ? ILinkOpener.FailedLine : null, network.LinkNotice);
        Run(network, 0.2);
        Assert.Null(network.LinkNotice);
    }
}
