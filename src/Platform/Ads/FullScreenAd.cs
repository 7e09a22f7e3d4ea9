namespace EscapeRoom.Platform.Ads;

/// <summary>
/// A loaded full-screen ad: shown once, over everything. Its events arrive on the game thread
/// after the call that caused them; once the ad is destroyed, none of its events arrive any more.
/// </summary>
public abstract class FullScreenAd
{
    private readonly LocalAdNetwork _network;
    private readonly string _responseInfo;

    private protected FullScreenAd(LocalAdNetwork network, AdKind kind, string adUnitId, string responseInfo)
    {
        _network = network;
        Kind = kind;
        AdUnitId = adUnitId;
        _responseInfo = responseInfo;
    }

    public AdKind Kind { get; }
    public string AdUnitId { get; }

    /// <summary>Bumped by Destroy: an event queued under an older number is dropped.</summary>
    internal int Generation { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True once shown: an ad is shown at most once.</summary>
    public bool WasShown { get; internal set; }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>True only when the ad may be shown now: loaded, not shown before, not destroyed, and no other ad on screen.</summary>
    public bool CanShowAd() => _network.CanShow(this);

    /// <summary>Where the ad came from, as text.</summary>
    public string? GetResponseInfo() => _responseInfo;

    /// <summary>Releases the ad; its queued and later events are dropped. A card already on screen stays until closed.</summary>
    public void Destroy() => _network.Destroy(this);

    private protected void ShowAd(Action<Reward>? onReward) => _network.Show(this, onReward);

    internal void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);
    internal void RaiseImpression() => OnAdImpressionRecorded?.Invoke();
    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError error) => OnAdFullScreenContentFailed?.Invoke(error);
}

/// <summary>A full-frame card for the other game, closable after a short delay.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(LocalAdNetwork network, string adUnitId, string responseInfo) : base(network, AdKind.Interstitial, adUnitId, responseInfo) { }

    public void Show() => ShowAd(null);
}

/// <summary>The card with a countdown; the reward is granted once, when the countdown ends.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(LocalAdNetwork network, string adUnitId, string responseInfo) : base(network, AdKind.Rewarded, adUnitId, responseInfo) { }

    internal bool RewardGranted { get; set; }

    public void Show(Action<Reward> onUserEarnedReward) => ShowAd(onUserEarnedReward);
}

/// <summary>An ad for the moment the game comes to the front; the card as the interstitial.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(LocalAdNetwork network, string adUnitId, string responseInfo) : base(network, AdKind.AppOpen, adUnitId, responseInfo) { }

    public void Show() => ShowAd(null);
}
