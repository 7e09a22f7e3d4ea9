/*
 * Builds a GameSettings from the settings file, collecting problems in the caller's ErrorList
 * instead of throwing on a bad value. Read parses the file, checks the top-level keys, then goes
 * through the links and ads sections before it assembles the result and looks for the first scene
 * on disk. A missing file or a root that is no mapping gives plain defaults, and later errors do
 * not stop the reading, so a returned object alone does not mean the file was valid.
 */
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Content;

/// <summary>Reads content/game.yaml: title, first scene, links, ad units and the ad network's behaviour.</summary>
public static class GameSettingsReader
{
    public static GameSettings Read(ContentFolder content, ErrorList errors)
    {
        var display = ContentFolder.Display(content.SettingsFile);
        if (!File.Exists(content.SettingsFile))
        {
            errors.Add(new ContentError(display, 1, 1, "game settings file is missing"));
            return new GameSettings();
        }
        var values = new Values(errors);
        var root = NodeReader.Read(File.ReadAllText(content.SettingsFile), display, errors);
        if (root == null || values.Mapping(root, "game settings") is not { } map) return new GameSettings();
        values.OnlyKeys(map, "game settings", "title", "firstScene", "links", "ads");
        // Gives the fallback when the key is absent or its value cannot be read as text.
        string Text(MappingNode m, string key, string fallback) => m.Get(key) is { } n && values.Text(n, key, out var s) ? s : fallback;

        // The section is optional: without it both addresses stay empty and no error is added.
        var links = map.Get("links") is { } ln ? values.Mapping(ln, "links") : null;
        if (links != null)
        {
            values.OnlyKeys(links, "links", "howToPlay", "otherGame");
            foreach (var (key, node) in links.Entries)
                if (values.Text(node, $"links.{key.Value}", out var url) && !Hosting.SystemLinkOpener.IsWebAddress(url))
                    errors.Add(node.At, $"links.{key.Value}: expected an absolute http or https address, got '{url}'");
        }
        var ads = map.Get("ads") is { } an ? values.Mapping(an, "ads") : null;
        // These defaults stand when the ads section is absent or is not a mapping.
        var adSettings = new AdSettings();
        if (ads != null)
        {
            values.OnlyKeys(ads, "ads", "banner", "interstitial", "appOpen", "rewarded", "fillRate", "latency");
            // The starting values apply when a key is absent. A value out of range is reported and
            // then clamped below: a fillRate of 1.5 adds an error and is stored as 1.
            float fill = 1, latency = 0.5f;
            if (ads.Get("fillRate") is { } f && values.Float(f, "ads.fillRate", out fill) && (fill < 0 || fill > 1)) errors.Add(f.At, "ads.fillRate: expected a share from 0 to 1");
            if (ads.Get("latency") is { } l && values.Float(l, "ads.latency", out latency) && latency < 0) errors.Add(l.At, "ads.latency: must not be negative");
            adSettings = new AdSettings
            {
                BannerId = Text(ads, "banner", ""), InterstitialId = Text(ads, "interstitial", ""),
                AppOpenId = Text(ads, "appOpen", ""), RewardedId = Text(ads, "rewarded", ""),
                FillRate = Math.Clamp(fill, 0, 1), LatencySeconds = Math.Max(0, latency),
            };
        }
        var settings = new GameSettings
        {
            Title = Text(map, "title", "Escape Room"),
            FirstScene = Text(map, "firstScene", "Title"),
            HowToPlayUrl = links == null ? "" : Text(links, "howToPlay", ""),
            OtherGameUrl = links == null ? "" : Text(links, "otherGame", ""),
            Ads = adSettings,
        };
        // The plain-name test comes first, so no path is built from a name that fails it. An
        // absent key means that "Title" is looked for, with any error placed at the whole mapping.
        if (!ContentFolder.IsPlainName(settings.FirstScene) || !File.Exists(content.ScenePath(settings.FirstScene)))
            errors.Add(map.Get("firstScene")?.At ?? map.At, $"firstScene: no scene '{settings.FirstScene}'");
        return settings;
    }
}
