using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Game;

/// <summary>
/// The banner, interstitial and app-open placements: static operations whose state belongs
/// to the running game and survives its scene changes.
/// </summary>
public static class AdvertLibrary
{
    // The static state of the running game (a restart, or another test, has its own).
    private sealed class State
    {
        public BannerView? BannerView;
        public InterstitialAd? InterstitialAd;
        public AppOpenAd? AppOpenAd;
        public Action? OnLoadedInterstitial;
    }

    private static State Current => RunningGame.Services.StateOf<State>();
    private static IAdNetwork Network => RunningGame.Services.Ads;
    private static AdSettings Units => RunningGame.Services.Settings.Ads;
    private static Log Log => RunningGame.Services.Log;

    private static BannerView? _bannerView { get => Current.BannerView; set => Current.BannerView = value; }
    private static InterstitialAd? _interstitialAd { get => Current.InterstitialAd; set => Current.InterstitialAd = value; }
    private static AppOpenAd? _appOpenAd { get => Current.AppOpenAd; set => Current.AppOpenAd = value; }

    /// <summary>Raised each time an interstitial has loaded and been stored.</summary>
    public static event Action? OnLoadedInterstitial
    {
        add => Current.OnLoadedInterstitial += value;
        remove => Current.OnLoadedInterstitial -= value;
    }

    /// <summary>Request configuration (not child-directed) and the network's start; once started, fresh interstitial and app-open loads.</summary>
    public static void FirstSetting()
    {
        var configuration = new RequestConfiguration { TagForChildDirectedTreatment = false };
        Network.SetRequestConfiguration(configuration);
        Network.Initialize(_ =>
        {
            InitInterstitial();
            LoadOpenAds();
        });
    }

    /// <summary>A new banner view (an earlier one is left as it is), asked to load; its size logged at once.</summary>
    public static void RequestBanner(AdSize size, AdPosition position)
    {
        _bannerView = Network.CreateBanner(Units.BannerId, size, position);
        var request = new AdRequest();
        _bannerView.LoadAd(request);
        Log.Info($"ロード完了、アダプティブバナーサイズ: {_bannerView.GetHeightInPixels()} {_bannerView.GetWidthInPixels()}");
    }

    public static void DestroyBanner()
    {
        if (_bannerView == null) return;
        _bannerView.Destroy();
        _bannerView = null;
    }

    /// <summary>Destroys the stored interstitial, shown or not, and loads a new one.</summary>
    public static void InitInterstitial()
    {
        var request = new AdRequest();
        if (_interstitialAd != null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
        Log.Info("InitInterstitial");
        Network.LoadInterstitial(Units.InterstitialId, request, OnInterstitialLoaded);
    }

    private static void OnInterstitialLoaded(InterstitialAd? ad, LoadAdError? error)
    {
        if (ad == null || error != null)
        {
            Log.Error("interstitial ad failed to load an ad with error : " + error);
            return;
        }
        Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        ad.OnAdPaid += value => Log.Info($"Interstitial ad paid {value.Value} {value.CurrencyCode}.");
        ad.OnAdImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () => Log.Info("Interstitial ad full screen content closed.");
        ad.OnAdFullScreenContentFailed += e => Log.Error("Interstitial ad failed to open full screen content with error : " + e);
        _interstitialAd = ad;
        Current.OnLoadedInterstitial?.Invoke();
    }

    /// <summary>Shows the interstitial if one is ready; returns at once either way.</summary>
    public static void PlayInterstitial()
    {
        Log.Info("PlayInterstitial");
        if (_interstitialAd != null && _interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            _interstitialAd.Show();
        }
        else Log.Error("Interstitial ad is not ready yet.");
    }

    public static void DestroyInterstitial()
    {
        if (_interstitialAd != null)
        {
            Log.Info("DestroyInterstitial");
            _interstitialAd.Destroy();
        }
        _interstitialAd = null;
    }

    public static void LoadOpenAds()
    {
        var request = new AdRequest();
        Network.LoadAppOpen(Units.AppOpenId, request, (ad, error) =>
        {
            if (ad == null || error != null)
            {
                Log.Error("opened ad failed to load an ad with error : " + error);
                return;
            }
            Log.Info("Success!");
            _appOpenAd = ad;
        });
    }

    /// <summary>Shows the stored app-open ad and loads the next; with none stored it only loads.</summary>
    public static void ShowOpenAds()
    {
        _appOpenAd?.Show();
        _appOpenAd = null;
        LoadOpenAds();
    }

    public static bool IsActiveOpenAds() => _appOpenAd != null;
}
