using System.Numerics;
using System.Text.RegularExpressions;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Ads;

/// <summary>
/// Our own ad network: it serves house ads for the other game. Requests are answered after
/// the configured latency of game time, filled at the configured rate or failed as configured;
/// every answer and event goes through the dispatcher, so it runs on the game thread at the
/// start of a frame and never inside the call that caused it. The host draws what it shows
/// and gives it every tap and key while a full-screen ad is up.
/// </summary>
public sealed partial class LocalAdNetwork : IAdNetwork
{
    /// <summary>Seconds before an interstitial or app-open card may be closed.</summary>
    public const double InterstitialCloseDelay = 2.0;

    /// <summary>Seconds of the rewarded card's countdown: the reward, then the close button.</summary>
    public const double RewardedCountdown = 5.0;

    private const double Epsilon = 1e-6;

    private readonly Dispatcher _dispatcher;
    private readonly GameClock _clock;
    private readonly ILinkOpener _links;
    private readonly string _otherGameUrl;
    private readonly List<Pending> _pending = new();
    private readonly List<Action<InitializationStatus>> _waitingForInit = new();
    private readonly List<BannerView> _shownBanners = new();
    private long _nextSeq;
    private double _fillCredit;
    private int _served;
    private InitState _init;
    private Action<Reward>? _onReward;
    private double _linkNoticeUntil = double.NegativeInfinity;

    private enum InitState { NotStarted, Starting, Ready }

    private readonly record struct Pending(double Due, long Seq, Action Run);

    /// <param name="clock">The host's game clock: latency, close delays and countdowns run on it.</param>
    /// <param name="screen">The window; until a host says otherwise the frame is its largest centred 9:16 part.</param>
    public LocalAdNetwork(AdSettings settings, Dispatcher dispatcher, GameClock clock, IScreen screen, ILinkOpener links, string otherGameUrl)
    {
        Settings = settings;
        _dispatcher = dispatcher;
        _clock = clock;
        Frame = () => Letterbox(screen.Width, screen.Height);
        _links = links;
        _otherGameUrl = otherGameUrl;
    }

    /// <summary>Units, fill rate, latency and failures; tests may swap them at any time (later requests follow).</summary>
    public AdSettings Settings { get; set; }

    /// <summary>The 9:16 frame in window pixels, top-left origin (the banner's pixel size follows it); the host sets it to its camera's viewport.</summary>
    public Func<RectF> Frame { get; set; }

    /// <summary>The configuration last applied.</summary>
    public RequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>Raised for everything the network does, as (kind, action): "interstitial", "loaded".</summary>
    public event Action<string, string>? Activity;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Showing { get; private set; }

    /// <summary>Game time at which the ad on screen appeared.</summary>
    public double ShowingSince { get; private set; }

    /// <summary>Seconds until the ad on screen may be closed; 0 once it may.</summary>
    public double SecondsUntilClosable => Showing == null ? 0 : Math.Max(0, ShowingSince + CloseDelay(Showing) - _clock.Now);

    public bool CanClose => Showing != null && SecondsUntilClosable <= Epsilon;

    /// <summary>The banner on screen: the newest loaded one not destroyed, or null.</summary>
    public BannerView? Banner => _shownBanners.Count == 0 ? null : _shownBanners[^1];

    /// <summary>Pixels per banner unit for the frame as it is now.</summary>
    public float PixelsPerUnit => Frame().Width / HouseAdLayout.ReferenceFrameWidth;

    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        switch (_init)
        {
            case InitState.Ready:
                After(0, () => onComplete(new InitializationStatus(true)));
                break;
            case InitState.Starting:
                _waitingForInit.Add(onComplete);
                break;
            default:
                _init = InitState.Starting;
                _waitingForInit.Add(onComplete);
                After(Settings.LatencySeconds, CompleteInit);
                break;
        }
    }

    private void CompleteInit()
    {
        _init = InitState.Ready;
        Report("network", "initialized");
        var status = new InitializationStatus(true);
        // Each caller in its own guard: one failing callback doesn't cost the others theirs.
        foreach (var callback in _waitingForInit) _dispatcher.Post(() => callback(status));
        _waitingForInit.Clear();
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        Report("banner", "created");
        return new BannerView(this, adUnitId, size, position);
    }

    internal void LoadBanner(BannerView banner, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        int generation = banner.Generation;
        var outcome = Decide(AdKind.Banner, banner.AdUnitId);
        After(Settings.LatencySeconds, () =>
        {
            if (banner.Generation != generation) return;
            if (outcome.Error != null || !outcome.Filled)
            {
                Report("banner", "failed");
                banner.RaiseLoadFailed(outcome.Error);
                return;
            }
            banner.IsLoaded = true;
            _shownBanners.Remove(banner);
            _shownBanners.Add(banner);
            Report("banner", "loaded");
            banner.RaiseLoaded();
        });
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> onLoaded) =>
        Load(AdKind.Interstitial, adUnitId, request, onLoaded, info => new InterstitialAd(this, adUnitId, info));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> onLoaded) =>
        Load(AdKind.Rewarded, adUnitId, request, onLoaded, info => new RewardedAd(this, adUnitId, info));

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> onLoaded) =>
        Load(AdKind.AppOpen, adUnitId, request, onLoaded, info => new AppOpenAd(this, adUnitId, info));

    private void Load<T>(AdKind kind, string adUnitId, AdRequest request, Action<T?, LoadAdError?> onLoaded, Func<string, T> create) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var name = KindName(kind);
        Report(name, "load");
        var outcome = Decide(kind, adUnitId);
        After(Settings.LatencySeconds, () =>
        {
            if (!outcome.Filled)
            {
                Report(name, "failed");
                onLoaded(null, outcome.Error);
                return;
            }
            var ad = create($"house ad #{++_served} for unit {adUnitId} (HouseAdsAdapter)");
            Report(name, "loaded");
            onLoaded(ad, null);
        });
    }

    private readonly record struct Outcome(bool Filled, LoadAdError? Error);

    // Decided when asked, so the answers come in a fixed order whatever the latency.
    private Outcome Decide(AdKind kind, string adUnitId)
    {
        var s = Settings;
        if (!IsAdUnitId(adUnitId))
            return new(false, new LoadAdError(AdErrorCodes.InvalidRequest, $"Ad unit id '{adUnitId}' is not of the form publisher/0123456789."));
        if (adUnitId != s.UnitFor(kind))
            return new(false, new LoadAdError(AdErrorCodes.InvalidRequest, $"Ad unit '{adUnitId}' is not a {KindName(kind)} unit of this game."));
        switch (s.LoadFailure)
        {
            case AdLoadFailure.Error: return new(false, new LoadAdError(AdErrorCodes.NetworkError, "The house ad server could not be reached."));
            case AdLoadFailure.NoErrorObject: return new(false, null);
        }
        _fillCredit += s.FillRate;
        if (_fillCredit >= 1 - Epsilon)
        {
            _fillCredit -= 1;
            return new(true, null);
        }
        return new(false, new LoadAdError(AdErrorCodes.NoFill, "No fill."));
    }

    internal bool CanShow(FullScreenAd ad) => !ad.IsDestroyed && !ad.WasShown && Showing == null;

    internal void Show(FullScreenAd ad, Action<Reward>? onReward)
    {
        var name = KindName(ad.Kind);
        AdError? refusal =
            ad.IsDestroyed ? new AdError(AdErrorCodes.NotReady, "The ad was destroyed.") :
            ad.WasShown ? new AdError(AdErrorCodes.AlreadyUsed, "The ad has already been shown.") :
            Showing != null ? new AdError(AdErrorCodes.AnotherAdShowing, "Another ad is on screen.") :
            Settings.ShowFailure ? new AdError(AdErrorCodes.ShowFailed, "The house ad could not be displayed.") : null;
        if (refusal != null)
        {
            Report(name, "showFailed");
            Deliver(ad, () => ad.RaiseFailed(refusal));
            return;
        }
        ad.WasShown = true;
        Showing = ad;
        ShowingSince = _clock.Now;
        _onReward = onReward;
        Report(name, "shown");
        var paid = new AdValue(Settings.PaidAmount, Settings.PaidCurrency);
        Deliver(ad, ad.RaiseOpened);
        Deliver(ad, ad.RaiseImpression);
        Deliver(ad, () => ad.RaisePaid(paid));
    }

    /// <summary>Closes the ad on screen once it may be closed; false while it may not (or none is up).</summary>
    public bool TryClose()
    {
        if (Showing is not { } ad || !CanClose) return false;
        GrantReward();
        Showing = null;
        _onReward = null;
        Report(KindName(ad.Kind), "closed");
        Deliver(ad, ad.RaiseClosed);
        return true;
    }

    /// <summary>Seconds the line that a link did not open stays on screen.</summary>
    public const double LinkNoticeSeconds = 2.5;

    /// <summary>ILinkOpener.FailedLine while the other game's page, asked for from the card or the banner, has just failed to open; else null.</summary>
    public string? LinkNotice => _clock.Now < _linkNoticeUntil ? ILinkOpener.FailedLine : null;

    /// <summary>A tap on the card: opens the other game's page.</summary>
    public void Click()
    {
        if (Showing is not { } ad) return;
        Report(KindName(ad.Kind), "clicked");
        OpenOtherGame(KindName(ad.Kind));
        Deliver(ad, ad.RaiseClicked);
    }

    // The opener logs why; the player is told on screen, over the card or the banner tapped.
    private void OpenOtherGame(string kind)
    {
        if (_otherGameUrl.Length == 0) return;
        _links.Open(_otherGameUrl, _ => _dispatcher.Post(() =>
        {
            _linkNoticeUntil = _clock.Now + LinkNoticeSeconds;
            Report(kind, "linkFailed");
        }));
    }

    /// <summary>While a full-screen ad is up it takes every tap: the close button closes it (once it may), the card opens the link.</summary>
    public void HandleTap(Vector2 pixel, RectF frame)
    {
        if (Showing == null) return;
        if (HouseAdLayout.CloseButton(frame).Contains(pixel.X, pixel.Y)) TryClose();
        else if (frame.Contains(pixel.X, pixel.Y)) Click();
    }

    /// <summary>
    /// A tap on the banner strip does what a tap on the card does: the other game's page. True
    /// when the tap fell on the banner on screen, which takes it from whatever lies beneath.
    /// </summary>
    public bool HandleBannerTap(Vector2 pixel, RectF frame)
    {
        if (Banner is not { } banner || !HouseAdLayout.Banner(frame, banner.Size, banner.Position).Contains(pixel.X, pixel.Y)) return false;
        Report("banner", "clicked");
        OpenOtherGame("banner");
        return true;
    }

    /// <summary>While a full-screen ad is up it takes every key; Escape closes it once it may.</summary>
    public void HandleKey(string key)
    {
        if (key == "Escape") TryClose();
    }

    internal void Destroy(FullScreenAd ad)
    {
        if (ad.IsDestroyed) return;
        ad.IsDestroyed = true;
        ad.Generation++;
        Report(KindName(ad.Kind), "destroyed");
    }

    internal void Destroy(BannerView banner)
    {
        if (banner.IsDestroyed) return;
        banner.IsDestroyed = true;
        banner.Generation++;
        _shownBanners.Remove(banner);
        Report("banner", "destroyed");
    }

    /// <summary>Called by the host at the start of each frame, before the dispatcher drains: posts every answer now due.</summary>
    public void Advance()
    {
        if (Showing is RewardedAd { RewardGranted: false } && SecondsUntilClosable <= Epsilon) GrantReward();
        if (_pending.Count == 0) return;
        double now = _clock.Now + Epsilon;
        int due = 0;
        while (due < _pending.Count && _pending[due].Due <= now) due++;
        if (due == 0) return;
        for (int i = 0; i < due; i++) _dispatcher.Post(_pending[i].Run);
        _pending.RemoveRange(0, due);
    }

    // A reward is granted at most once, whether the countdown's end or the close comes first.
    private void GrantReward()
    {
        if (Showing is not RewardedAd { RewardGranted: false } ad) return;
        ad.RewardGranted = true;
        Report("rewarded", "reward");
        if (_onReward is { } onReward) Deliver(ad, () => onReward(new Reward("hint", 1)));
    }

    // Queues an ad's event for the next drain; dropped if the ad is destroyed before it runs.
    private void Deliver(FullScreenAd ad, Action raise)
    {
        if (ad.IsDestroyed) return;
        int generation = ad.Generation;
        _dispatcher.Post(() => { if (ad.Generation == generation) raise(); });
    }

    private void After(double seconds, Action run)
    {
        var entry = new Pending(_clock.Now + Math.Max(0, seconds), _nextSeq++, run);
        int i = _pending.Count;
        while (i > 0 && _pending[i - 1].Due > entry.Due) i--;
        _pending.Insert(i, entry);
    }

    private static RectF Letterbox(int width, int height)
    {
        float w = Math.Min(width, height * 9f / 16f), h = Math.Min(height, width * 16f / 9f);
        return new RectF((width - w) / 2, (height - h) / 2, w, h);
    }

    private static double CloseDelay(FullScreenAd ad) => ad.Kind == AdKind.Rewarded ? RewardedCountdown : InterstitialCloseDelay;

    private void Report(string kind, string action) => Activity?.Invoke(kind, action);

    /// <summary>The kind as the headless runner prints it.</summary>
    public static string KindName(AdKind kind) => kind switch
    {
        AdKind.Banner => "banner",
        AdKind.Interstitial => "interstitial",
        AdKind.Rewarded => "rewarded",
        _ => "appOpen",
    };

    /// <summary>True for an ad-unit id: a publisher id (letters, digits, hyphens), a slash, a ten-digit unit number.</summary>
    public static bool IsAdUnitId(string id) => AdUnitIdForm().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9-]*/[0-9]{10}$")]
    private static partial Regex AdUnitIdForm();
}
