namespace EscapeRoom.Platform.Ads;

/// <summary>A banner strip: shown at its position once loaded, until destroyed.</summary>
public sealed class BannerView
{
    private readonly LocalAdNetwork _network;

    internal BannerView(LocalAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal int Generation { get; set; }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError?>? OnBannerAdLoadFailed;

    /// <summary>Asks for the banner's content; it shows once the answer arrives.</summary>
    public void LoadAd(AdRequest request) => _network.LoadBanner(this, request);

    /// <summary>Height in pixels of the window as it is now (the size scales with the frame).</summary>
    public float GetHeightInPixels() => Size.Height * _network.PixelsPerUnit;

    public float GetWidthInPixels() => Size.Width * _network.PixelsPerUnit;

    /// <summary>Removes the banner; a load still on its way is dropped.</summary>
    public void Destroy() => _network.Destroy(this);

    internal void RaiseLoaded() => OnBannerAdLoaded?.Invoke();
    internal void RaiseLoadFailed(LoadAdError? error) => OnBannerAdLoadFailed?.Invoke(error);
}
