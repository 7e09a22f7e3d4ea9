using EscapeRoom.Platform.Audio.Synthesis;

namespace EscapeRoom.Platform.Tests.Audio;

/// <summary>
/// The sound recipes of the rooms beside the game's own (rooms/NAME/sounds.yaml) are held to
/// the same rules as content/sounds.yaml: every effect comes in from silence and dies away by
/// itself, every tune wraps without a click or an offset.
/// </summary>
public class RoomSoundTests
{
    public static TheoryData<string> Rooms => new(Directory.GetDirectories(System.IO.Path.Combine(Repo, "rooms"))
        .Where(d => File.Exists(System.IO.Path.Combine(d, "sounds.yaml"))).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal)!);

    private static string Repo => System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(GameSounds.Path))!;

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_rooms_effects_start_and_end_in_silence_and_its_tunes_wrap_cleanly(string room)
    {
        var recipes = SoundRecipeReader.ReadFile(System.IO.Path.Combine(Repo, "rooms", room, "sounds.yaml"));
        var bank = SoundLibrary.Synthesize(recipes);
        Assert.NotEmpty(recipes.Music);
        foreach (var recipe in recipes.Clips)
        {
            Assert.True(bank.TryGet(recipe.Name, out var clip));
            Assert.Equal(recipe.Peak, Signal.Peak(clip.Samples), 4);
            Assert.True(GameSoundTests.StartsAndEndsInSilence(clip, out var why), $"{room} {recipe.Name}: {why}");
        }
        foreach (var recipe in recipes.Music)
        {
            Assert.True(bank.TryGet(recipe.Name, out var clip));
            var seam = Signal.Seam(clip.Samples, clip.SampleRate);
            Assert.True(seam.Continuous, $"{room} {recipe.Name}: {seam}");
            Assert.True(Math.Abs(seam.Mean) < 0.002, $"{room} {recipe.Name}: a DC offset of {seam.Mean}");
        }
    }
}
