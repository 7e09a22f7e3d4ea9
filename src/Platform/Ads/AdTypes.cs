namespace EscapeRoom.Platform.Ads;

/// <summary>Settings that apply to every later request.</summary>
public sealed class RequestConfiguration
{
    /// <summary>Whether requests are treated as directed at children; null leaves it unspecified.</summary>
    public bool? TagForChildDirectedTreatment { get; set; }
}

/// <summary>One ad request; the defaults are all the game uses.</summary>
public sealed class AdRequest;

/// <summary>What initialisation reports to each caller; the game does not read it.</summary>
public sealed record InitializationStatus(bool Ready);

/// <summary>A banner size in density-independent units (a 540-unit-wide frame shows one unit per pixel).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The IAB full banner, 468 × 60.</summary>
    public static readonly AdSize FullBanner = new(468, 60);
}

/// <summary>Where a banner stands in the frame.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>The kinds of ad the network serves, as the headless runner names them.</summary>
public enum AdKind { Banner, Interstitial, Rewarded, AppOpen }

/// <summary>What an ad earned: an amount in micros of the currency (64-bit) and its code.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a watched rewarded ad grants.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>An error of the ad network: a code, a domain and a message; its text form shows all three.</summary>
public class AdError
{
    public AdError(int code, string message, string domain = "house-ads")
    {
        Code = code;
        Message = message;
        Domain = domain;
    }

    public int Code { get; }
    public string Domain { get; }
    public string Message { get; }

    public string GetMessage() => Message;

    public override string ToString() => $"{Domain} error {Code}: {Message}";
}

/// <summary>Why a load failed.</summary>
public sealed class LoadAdError(int code, string message) : AdError(code, message);

/// <summary>The network's error codes.</summary>
public static class AdErrorCodes
{
    public const int Internal = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int AlreadyUsed = 10;
    public const int NotReady = 11;
    public const int AnotherAdShowing = 12;
    public const int ShowFailed = 13;
}
