namespace EscapeRoom.Platform.Content;

/// <summary>The settings of content/game.yaml.</summary>
public sealed class GameSettings
{
    public string Title { get; init; } = "Escape Room";
    public string FirstScene { get; init; } = "Title";
    public string HowToPlayUrl { get; init; } = "";
    public string OtherGameUrl { get; init; } = "";
    public AdSettings Ads { get; init; } = new();
}

/// <summary>The ad-unit ids and the local ad network's behaviour.</summary>
public sealed class AdSettings
{
    public string BannerId { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    public string AppOpenId { get; init; } = "";
    public string RewardedId { get; init; } = "";

    /// <summary>Share of ad requests that are filled, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds of game time between a request and its answer.</summary>
    public double LatencySeconds { get; init; } = 0.5;
}
