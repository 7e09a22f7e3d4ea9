using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

public class EnvelopeTests
{
    private const int Rate = 1000; // one sample a millisecond keeps the numbers readable

    private static double[] Levels(Envelope envelope, double held, int count)
    {
        var levels = new double[count];
        envelope.Fill(levels, 0, held, Rate);
        return levels;
    }

    [Theory]
    // attack, decay, sustain, release, held, at (ms), level
    [InlineData(0.010, 0, 1, 0.1, 0.1, 0, 0.0)]     // starts from silence
    [InlineData(0.010, 0, 1, 0.1, 0.1, 5, 0.5)]     // halfway up the attack
    [InlineData(0.010, 0, 1, 0.1, 0.1, 99, 1.0)]    // held at full level
    [InlineData(0.010, 0, 1, 0.1, 0.1, 100, 1.0)]   // the release starts from the held level
    [InlineData(0.010, 0, 1, 0.1, 0.1, 200, 0.0)]   // and ends in silence
    [InlineData(0, 0.1, 0.5, 0, 1, 100, 0.5)]       // decay reaches the sustain level on time
    [InlineData(0, 0.1, 0, 0.05, 1, 500, 0.0)]      // a struck sound dies away while held
    [InlineData(0.100, 0, 1, 0.1, 0.05, 50, 0.5)]   // let go mid-attack: released from where it got to
    public void Levels_follow_attack_decay_sustain_release(double a, double d, double s, double r, double held, int at, double level)
    {
        Assert.Equal(level, Levels(new Envelope(a, d, s, r), held, 1000)[at], 6);
    }

    [Fact]
    public void Decay_falls_fast_then_slowly()
    {
        var levels = Levels(new Envelope(0, 0.1, 0, 0), 1, 200);
        Assert.InRange(levels[50], 0.01, 0.2); // well under the straight line's 0.5 halfway
        Assert.True(levels[20] - levels[30] > levels[80] - levels[90]);
    }

    [Theory]
    [InlineData(0.01, 0.2, 0.3, 0.3, 0.5)]
    [InlineData(0.2, 0.2, 0.7, 0.05, 0.1)]
    [InlineData(0, 0, 1, 0, 0.05)]
    public void Filling_block_by_block_gives_the_same_levels_as_at_once(double a, double d, double s, double r, double held)
    {
        var envelope = new Envelope(a, d, s, r);
        var whole = Levels(envelope, held, 1000);
        var blocks = new double[1000];
        for (var at = 0; at < blocks.Length; at += 7)
            envelope.Fill(blocks.AsSpan(at, Math.Min(7, blocks.Length - at)), at, held, Rate);
        for (var i = 0; i < whole.Length; i++) Assert.Equal(whole[i], blocks[i], 12);
    }

    [Fact]
    public void Release_never_jumps_up()
    {
        var levels = Levels(new Envelope(0.05, 0.05, 0.6, 0.2), 0.08, 400);
        for (var i = 81; i < levels.Length; i++) Assert.True(levels[i] <= levels[i - 1] + 1e-12, $"rises at {i} ms");
    }
}
