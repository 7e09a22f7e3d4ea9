namespace EscapeRoom.Platform.Ads;

/// <summary>
/// The ad network as scripts use it. Every callback and ad event arrives later, on the game
/// thread, at the start of a frame; never inside the call that started it.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Applies to every later request.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the network; every caller is called back once it is ready (again on later calls).</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    /// <summary>A banner view for the unit, shown at the position once it has loaded.</summary>
    BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the callback gets the ad, or null and the error (which may itself be null).</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> onLoaded);

    void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> onLoaded);

    void LoadAppOpen(string adUnitId, AdRequest request, Action<AppOpenAd?, LoadAdError?> onLoaded);
}
