using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>
/// Plays runner lines ("- tap: PATH", "- wait: S", "- frames: N", "- key: K") on a headless game
/// one frame at a time, so a test can look at every frame of the walkthrough, not only its dumps.
/// </summary>
internal static class FramePlay
{
    public static void Play(HeadlessGame game, IEnumerable<string> lines, Action<HeadlessGame> afterFrame)
    {
        foreach (var line in lines)
        {
            var (kind, value) = Split(line);
            switch (kind)
            {
                case "tap": game.Tap(value); afterFrame(game); break;
                case "key": game.Key(value); afterFrame(game); break;
                case "wait": Frames(game, (int)Math.Round(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture) / EscapeRoom.Platform.Timing.GameClock.FixedStep), afterFrame); break;
                case "frames": Frames(game, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), afterFrame); break;
                default: throw new ArgumentException($"FramePlay cannot play '{line}'");
            }
        }
    }

    private static void Frames(HeadlessGame game, int count, Action<HeadlessGame> afterFrame)
    {
        for (int i = 0; i < count; i++)
        {
            game.Frames(1);
            afterFrame(game);
        }
    }

    private static (string Kind, string Value) Split(string line)
    {
        var body = line[2..];
        int hash = body.IndexOf(" #", StringComparison.Ordinal);
        if (hash >= 0) body = body[..hash];
        int colon = body.IndexOf(':', StringComparison.Ordinal);
        return (body[..colon].Trim(), body[(colon + 1)..].Trim());
    }
}
