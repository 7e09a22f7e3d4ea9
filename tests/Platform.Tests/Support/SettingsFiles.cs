namespace EscapeRoom.Platform.Tests.Support;

/// <summary>Sections of a complete game.yaml, for tests that vary one part of it.</summary>
internal static class SettingsFiles
{
    public const string Links = """
        links:
          howToPlay: "https://example.org/how"
          otherGame: "https://example.org/other"

        """;

    public const string Ads = """
        ads:
          banner: "house-pub-1/0000000001"
          interstitial: "house-pub-1/0000000002"
          appOpen: "house-pub-1/0000000003"
          rewarded: "house-pub-1/0000000004"

        """;

    /// <summary>A game.yaml that reads without an error, its first scene T.</summary>
    public const string Complete = "title: Test\nfirstScene: T\n" + Links + Ads;
}
