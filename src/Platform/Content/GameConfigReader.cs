/*
 * Turns the settings file into a GameConfig, adding each problem to the caller's ErrorList and
 * carrying on where it can, so one run reports as many as possible. Read parses the file into
 * nodes, checks the links, hands the ad section to ReadAds and the explorer section to
 * ExplorerProfileReader, and last looks for the first scene on disk. The result is never null: a
 * missing file or an unusable root gives the defaults, and a bad value may still be present in the
 * result. Callers therefore have to look at the errors to know whether the settings are valid.
 */
using System.Globalization;
using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Content;

/// <summary>Reads content/game.yaml: title, first scene, links, ad units and the ad network's behaviour, and the explorer profile.</summary>
public static class GameConfigReader
{
    public static GameConfig Read(ContentFolder content, ErrorList errors)
    {
        var display = ContentFolder.Display(content.SettingsFile);
        if (!File.Exists(content.SettingsFile))
        {
            // With no node to take a position from, the error is placed at the file's first line
            // and column.
            errors.Add(new ContentError(display, 1, 1, "game settings file is missing"));
            return new GameConfig();
        }
        var values = new Values(errors);
        var root = NodeReader.Read(File.ReadAllText(content.SettingsFile), display, errors);
        if (root == null || values.Mapping(root, "game settings") is not { } map) return new GameConfig();
        values.OnlyKeys(map, "game settings", "title", "firstScene", "links", "ads", "explorer");
        // The fallback serves both an absent key and a value that could not be read as text, so a
        // setting is never null.
        string Text(MappingNode m, string key, string fallback) => m.Get(key) is { } n && values.Text(n, key, out var s) ? s : fallback;

        // Null stands for two cases, an absent key and a value that is no mapping. The next line
        // asks the map again so that "missing" is reported for the absent key alone.
        var links = map.Get("links") is { } ln ? values.Mapping(ln, "links") : null;
        if (map.Get("links") == null) errors.Add(map.At, $"links: missing (the links {string.Join(" and ", LinkKeys)}, each an absolute http or https address)");
        if (links != null)
        {
            values.OnlyKeys(links, "links", LinkKeys);
            foreach (var (key, node) in links.Entries)
                if (values.Text(node, $"links.{key.Value}", out var url) && !Hosting.SystemLinkOpener.IsWebAddress(url))
                    errors.Add(node.At, $"links.{key.Value}: expected an absolute http or https address, got '{url}'");
            // This looks at presence only; an address that is there but malformed was reported by
            // the loop above.
            Require(links, "links", LinkKeys, "an absolute http or https address", errors);
        }
        // As with the links, null means absent or not a mapping, and only the absent key gets the
        // "missing" error. Either way the ad settings fall back to their defaults.
        var ads = map.Get("ads") is { } an ? values.Mapping(an, "ads") : null;
        if (map.Get("ads") == null) errors.Add(map.At, $"ads: missing (the ad-unit ids {string.Join(", ", UnitKeys)}, each such as {ExampleUnit})");
        var adSettings = ads == null ? new AdSettings() : ReadAds(ads, values);
        var settings = new GameConfig
        {
            Title = Text(map, "title", "Escape Room"),
            FirstScene = Text(map, "firstScene", "Title"),
            HowToPlayUrl = links == null ? "" : Text(links, "howToPlay", ""),
            OtherGameUrl = links == null ? "" : Text(links, "otherGame", ""),
            Ads = adSettings,
            Explorer = map.Get("explorer") is { } ex ? ExplorerProfileReader.Read(ex, values) : null,
        };
        // The name is tested for being plain before a path is built from it. The default is
        // checked as well: with no firstScene key, "Title" must exist, and the error then goes to
        // the whole mapping because there is no value to point at.
        if (!ContentFolder.IsPlainName(settings.FirstScene) || !File.Exists(content.ScenePath(settings.FirstScene)))
            errors.Add(map.Get("firstScene")?.At ?? map.At, $"firstScene: no scene '{settings.FirstScene}'");
        return settings;
    }

    /// <summary>
    /// These arrays drive the loops, the presence checks and the messages. The key names are also
    /// spelled out where Read and ReadAds pick their values, and in the OnlyKeys call of ReadAds,
    /// so a new key has to be added there too.
    /// </summary>
    private static readonly string[] LinkKeys = { "howToPlay", "otherGame" };
    private static readonly string[] UnitKeys = { "banner", "interstitial", "appOpen", "rewarded" };
    private const string ExampleUnit = "house-pub-1/0000000001";

    // A setting the game cannot run without is an error at the mapping that should hold it.
    private static void Require(MappingNode map, string section, string[] keys, string what, ErrorList errors)
    {
        foreach (var key in keys)
            if (map.Get(key) == null) errors.Add(map.At, $"{section}.{key}: missing ({what})");
    }

    /// <summary>
    /// Reads each ad setting independently, so one bad value does not hide the next. Numbers
    /// outside their range are reported first and brought into range only when the result is built.
    /// </summary>
    private static AdSettings ReadAds(MappingNode ads, Values values)
    {
        var errors = values.Errors;
        values.OnlyKeys(ads, "ads", "banner", "interstitial", "appOpen", "rewarded", "fillRate", "latency", "loadFailure", "showFailure", "paidAmount", "paidCurrency");
        var units = new Dictionary<string, string>();
        foreach (var key in UnitKeys)
        {
            if (ads.Get(key) is not { } node || !values.Text(node, $"ads.{key}", out var id)) continue;
            // FirstOrDefault yields a pair with a null key when no earlier unit matches, so the
            // pattern fails and nothing is reported. If banner and appOpen hold the same
            // well-formed id, banner is stored first and the error lands on appOpen, naming
            // ads.banner.
            if (!LocalAdNetwork.IsAdUnitId(id)) errors.Add(node.At, $"ads.{key}: '{id}' is not an ad-unit id (publisher id, '/', ten digits, such as {ExampleUnit})");
            else if (units.FirstOrDefault(u => u.Value == id).Key is { } same) errors.Add(node.At, $"ads.{key}: the same unit as ads.{same}; every placement has its own");
            units[key] = id;
        }
        Require(ads, "ads", UnitKeys, $"an ad-unit id such as {ExampleUnit}", errors);
        // These starting values apply when a key is absent, and match the defaults of AdSettings.
        float fill = 1, latency = 0.5f;
        if (ads.Get("fillRate") is { } f && values.Float(f, "ads.fillRate", out fill) && (fill < 0 || fill > 1)) errors.Add(f.At, "ads.fillRate: expected a share from 0 to 1");
        if (ads.Get("latency") is { } l && values.Float(l, "ads.latency", out latency) && latency < 0) errors.Add(l.At, "ads.latency: must not be negative");
        var loadFailure = AdLoadFailure.None;
        if (ads.Get("loadFailure") is { } lf && values.Text(lf, "ads.loadFailure", out var lfText))
        {
            // The comparison is case-sensitive. An unknown word leaves the value at None and is
            // reported by the next line.
            loadFailure = lfText switch { "none" => AdLoadFailure.None, "error" => AdLoadFailure.Error, "noErrorObject" => AdLoadFailure.NoErrorObject, _ => loadFailure };
            if (lfText is not ("none" or "error" or "noErrorObject")) errors.Add(lf.At, $"ads.loadFailure: expected none, error or noErrorObject, not '{lfText}'");
        }
        bool showFailure = false;
        if (ads.Get("showFailure") is { } sf) values.Bool(sf, "ads.showFailure", out showFailure);
        // Invariant parsing keeps the result independent of the machine's culture. "1.5" or a
        // number too large for a long fails to parse and leaves 0; "-5" parses, is reported, and
        // becomes 0 through Math.Max below.
        long paid = 0;
        if (ads.Get("paidAmount") is { } pa && values.Text(pa, "ads.paidAmount", out var paText)
            && (!long.TryParse(paText, NumberStyles.Integer, CultureInfo.InvariantCulture, out paid) || paid < 0))
            errors.Add(pa.At, "ads.paidAmount: expected a whole number of micros, not negative");
        var currency = "USD";
        if (ads.Get("paidCurrency") is { } pc && values.Text(pc, "ads.paidCurrency", out var pcText))
        {
            // Only the shape is checked: three ASCII capitals. "usd" is reported and the currency
            // stays "USD".
            if (pcText.Length == 3 && pcText.All(char.IsAsciiLetterUpper)) currency = pcText;
            else errors.Add(pc.At, $"ads.paidCurrency: expected a three-letter currency code such as USD, not '{pcText}'");
        }
        // A unit that is absent or unreadable becomes an empty id here; its error has been added
        // already.
        string Unit(string key) => units.TryGetValue(key, out var id) ? id : "";
        return new AdSettings
        {
            BannerId = Unit("banner"), InterstitialId = Unit("interstitial"), AppOpenId = Unit("appOpen"), RewardedId = Unit("rewarded"),
            FillRate = Math.Clamp(fill, 0, 1), LatencySeconds = Math.Max(0, latency),
            LoadFailure = loadFailure, ShowFailure = showFailure, PaidAmount = Math.Max(0, paid), PaidCurrency = currency,
        };
    }
}
