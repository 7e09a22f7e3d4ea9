using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>What a player sees over the whole walkthrough, frame by frame.</summary>
public sealed class WalkthroughLookTests
{
    [Fact]
    public void Every_reveal_is_a_short_dark_after_its_cue()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start();
        var fade = game.Object("Canvas/LongFade");
        var cue = game.Object("Canvas/LongFade/Cue");
        var stretches = new List<(double Start, double Length, double CueAhead)>();
        double start = -1, cueFrom = -1;
        bool cueShown = false;
        FramePlay.Play(game, RoomSteps.WalkthroughSteps().SelectMany(s => s), g =>
        {
            if (g.Scene.Name != "GameScene") return;
            bool shown = cue.Alpha > 0.2f;
            if (shown && !cueShown) cueFrom = g.Time;
            cueShown = shown;
            bool dark = fade.Alpha >= 0.5f;
            if (dark && start < 0) start = g.Time;
            if (!dark && start >= 0)
            {
                stretches.Add((start, g.Time - start, cueFrom < 0 ? -1 : start - cueFrom));
                cueFrom = -1;
                start = -1;
            }
        });

        // The mirror, the light panel, the music box, the hammer and the pedestals.
        Assert.Equal(5, stretches.Count);
        foreach (var (at, length, cueBefore) in stretches)
        {
            Assert.True(length < 0.7, $"dark for {length:0.00} s from {at:0.00} s");
            // The cue lights up at the tap's judgement and holds until the dark comes in.
            Assert.True(cueBefore is > 1.5 and < 2.5, $"the dark at {at:0.00} s comes {cueBefore:0.00} s after its cue");
        }
        Assert.True(stretches.Sum(s => s.Length) < 3.5, $"dark for {stretches.Sum(s => s.Length):0.0} s in all");
    }
}
