using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

public class GameSoundTests(GameSounds sounds) : IClassFixture<GameSounds>
{
    // Every clip the game plays, with the length it should have in seconds.
    public static TheoryData<string, double, double> Clips => new()
    {
        { "Pinpon", 0.8, 2.0 }, { "Bubu", 0.3, 0.8 }, { "Get", 0.3, 1.0 }, { "Kati", 0.02, 0.15 },
        { "Pi", 0.04, 0.2 }, { "Pon", 0.04, 0.25 }, { "ItemTurn", 0.1, 0.5 }, { "Cansel", 0.08, 0.4 },
        { "Sponge", 0.3, 1.2 }, { "Drain", 0.6, 2.5 }, { "Mirror", 0.5, 2.0 }, { "Move", 0.1, 0.5 },
        { "Starting", 0.8, 2.5 }, { "Scan", 0.5, 1.5 }, { "Door", 0.6, 2.0 }, { "Key", 0.15, 0.6 },
        { "Biri", 0.2, 1.0 }, { "Coin", 0.3, 1.0 }, { "PiPiPiPi", 0.25, 0.7 }, { "Music", 16, 30 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_exists_is_audible_and_stays_within_full_scale(string name, double shortest, double longest)
    {
        var clip = sounds[name];
        Assert.Equal(SoundLibrary.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Duration, shortest, longest);
        Assert.True(Signal.Rms(clip.Samples) > 0.02, $"{name} is nearly silent");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && s >= -1 && s <= 1, $"{name} has sample {s}"));
    }

    [Fact]
    public void Each_clip_peaks_at_the_level_its_recipe_sets_and_starts_and_ends_in_silence()
    {
        foreach (var recipe in sounds.Recipes.Clips)
        {
            var clip = sounds[recipe.Name];
            Assert.Equal(recipe.Peak, Signal.Peak(clip.Samples), 4);
            Assert.Equal((0f, 0f), (clip.Samples[0], clip.Samples[^1]));
        }
    }

    [Fact]
    public void Synthesising_again_gives_the_same_samples()
    {
        var again = SoundLibrary.Load(GameSounds.Path);
        Assert.Equal(sounds.Bank.Names.Order(), again.Names.Order());
        foreach (var name in again.Names)
            Assert.True(again.TryGet(name, out var clip) && clip.Samples.AsSpan().SequenceEqual(sounds[name].Samples), name);
    }

    [Fact]
    public void The_music_loops_for_its_steps_and_its_end_joins_its_start()
    {
        var recipe = Assert.Single(sounds.Recipes.Music, m => m.Name == "Music");
        var clip = sounds["Music"];
        Assert.Equal((int)Math.Round(recipe.Steps * 60.0 / (recipe.Tempo * recipe.StepsPerBeat) * clip.SampleRate), clip.Samples.Length);
        Assert.True(MusicSynthesisTests.SeamStep(clip) <= MusicSynthesisTests.LargestStep(clip));
        Assert.True(MusicSynthesisTests.SeamStep(clip) < 0.02, $"{clip.Samples[^1]} then {clip.Samples[0]}");
    }

    [Fact]
    public void Pinpon_is_two_notes_a_high_one_then_a_lower_one()
    {
        var clip = sounds["Pinpon"];
        var half = clip.Samples.Length / 2;
        var pin = Signal.DominantFrequency(clip.Samples.AsSpan(0, half), clip.SampleRate);
        var pon = Signal.DominantFrequency(clip.Samples.AsSpan(half), clip.SampleRate);
        Assert.InRange(pin, 800, 3000);
        Assert.InRange(pon, 600, 2500);
        Assert.True(pin > pon * 1.1, $"pin {pin:0} Hz, pon {pon:0} Hz");
    }

    [Fact]
    public void Bubu_is_a_low_buzz()
    {
        var clip = sounds["Bubu"];
        Assert.True(Signal.DominantFrequency(clip.Samples, clip.SampleRate) < 250);
    }

    [Theory]
    [InlineData("Bubu", 2)]
    [InlineData("PiPiPiPi", 4)]
    [InlineData("Key", 2)]
    public void Repeated_sounds_come_as_that_many_bursts(string name, int bursts)
    {
        var clip = sounds[name];
        Assert.Equal(bursts, Signal.Bursts(clip.Samples, clip.SampleRate));
    }

    [Theory]
    // clip, two stretches (fractions of the clip), and whether the pitch rises from the first to the second
    [InlineData("Get", 0.0, 0.1, 0.25, 0.4, true)]
    [InlineData("Starting", 0.05, 0.2, 0.6, 0.75, true)]
    [InlineData("Scan", 0.05, 0.15, 0.35, 0.45, true)]
    [InlineData("Scan", 0.5, 0.6, 0.8, 0.9, false)]
    [InlineData("Cansel", 0.0, 0.2, 0.5, 0.7, false)]
    public void Sweeping_sounds_move_in_pitch_the_way_they_should(string name, double a0, double a1, double b0, double b1, bool rises)
    {
        var clip = sounds[name];
        double At(double from, double to) => Signal.DominantFrequency(Synth.Between(clip, from * clip.Duration, to * clip.Duration), clip.SampleRate);
        var (first, second) = (At(a0, a1), At(b0, b1));
        Assert.True(rises ? second > first * 1.2 : second < first / 1.2, $"{name}: {first:0} Hz then {second:0} Hz");
    }

    [Theory]
    [InlineData("Coin", 1500)]
    [InlineData("Mirror", 2000)]
    [InlineData("Pi", 1000)]
    public void Bright_sounds_are_high(string name, double above)
    {
        var clip = sounds[name];
        Assert.True(Signal.DominantFrequency(clip.Samples, clip.SampleRate, high: 16000) > above);
    }
}
