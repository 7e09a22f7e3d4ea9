using EscapeRoom.Platform.Ads;

namespace EscapeRoom.Game;

/// <summary>
/// A button that reveals a panel at once and then plays a rewarded ad over it when one is
/// ready, keeping one ad of its own loaded in the background.
/// </summary>
public abstract class RewardedPanel : GameScript
{
    private RewardedAd? rewardedAd;
    private string adUnitId = "";

    /// <summary>Reveals this button's panel through Adverts.</summary>
    private protected abstract void Reveal(Adverts adverts);

    public override void Start() => Services.Ads.Initialize(_ => LoadRewardedAd());

    /// <summary>Requests a new rewarded ad; every call starts its own load.</summary>
    public void LoadRewardedAd()
    {
        adUnitId = Services.Settings.Ads.RewardedId;
        var request = new AdRequest();
        Services.Ads.LoadRewarded(adUnitId, request, OnLoaded);
    }

    private protected void RevealAndPlay()
    {
        if (GetScript<Adverts>() is { } adverts) Reveal(adverts);
        else Services.Log.Error($"{GetType().Name} on '{gameObject.Path}': no Adverts script on its own object to reveal the panel");
        if (rewardedAd != null && rewardedAd.CanShowAd()) rewardedAd.Show(_ => { });
        else LoadRewardedAd();
    }

    // The handlers only log, store the ad and start loads: no scene object is touched.
    private void OnLoaded(RewardedAd? ad, LoadAdError? error)
    {
        var log = Services.Log;
        if (ad == null || error != null)
        {
            log.Error("Rewarded ad failed to load: " + error?.GetMessage());
            return;
        }
        log.Info("Rewarded ad loaded.");
        rewardedAd = ad;
        ad.OnAdFullScreenContentClosed += () =>
        {
            log.Info("Ad closed. Reloading...");
            LoadRewardedAd();
        };
        ad.OnAdFullScreenContentFailed += e => log.Error("Failed to show ad: " + e.GetMessage());
        ad.OnAdFullScreenContentOpened += () => log.Info("Ad shown.");
        ad.OnAdPaid += value => log.Info($"Ad Paid: {value.Value} {value.CurrencyCode}");
    }
}
