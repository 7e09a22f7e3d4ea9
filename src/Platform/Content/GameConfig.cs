using EscapeRoom.Platform.Ads;

namespace EscapeRoom.Platform.Content;

/// <summary>The settings of content/game.yaml.</summary>
public sealed class GameConfig
{
    public string Title { get; init; } = "Escape Room";
    public string FirstScene { get; init; } = "Title";
    public string HowToPlayUrl { get; init; } = "";
    public string OtherGameUrl { get; init; } = "";
    public AdSettings Ads { get; init; } = new();

    /// <summary>What the state explorer needs to know of the room, or null when game.yaml gives none.</summary>
    public ExplorerProfile? Explorer { get; init; }
}

/// <summary>The ad-unit ids and the local ad network's behaviour.</summary>
public sealed record AdSettings
{
    public string BannerId { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    public string AppOpenId { get; init; } = "";
    public string RewardedId { get; init; } = "";

    /// <summary>Share of ad requests that are filled, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds of game time between a request and its answer.</summary>
    public double LatencySeconds { get; init; } = 0.5;

    /// <summary>Makes every load fail: with an error, or with neither ad nor error.</summary>
    public AdLoadFailure LoadFailure { get; init; }

    /// <summary>Makes every show fail with an error.</summary>
    public bool ShowFailure { get; init; }

    /// <summary>What a shown ad reports as paid: micros of the currency.</summary>
    public long PaidAmount { get; init; }

    public string PaidCurrency { get; init; } = "USD";

    /// <summary>The configured unit of a kind.</summary>
    public string UnitFor(AdKind kind) => kind switch
    {
        AdKind.Banner => BannerId,
        AdKind.Interstitial => InterstitialId,
        AdKind.Rewarded => RewardedId,
        _ => AppOpenId,
    };
}

/// <summary>How loads fail on purpose (beyond the fill rate's "no fill").</summary>
public enum AdLoadFailure
{
    None,

    /// <summary>Every load fails with a network error.</summary>
    Error,

    /// <summary>Every load answers with neither an ad nor an error.</summary>
    NoErrorObject,
}
