using System.Reflection;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Sound;

public sealed class SoundTests : IDisposable
{
    private readonly GameFixture _fixture = GameFixture.WithScenes(("Room", Rooms.Room));

    public void Dispose() => _fixture.Dispose();

    private static readonly MethodInfo[] PlayOperations = typeof(SEManager).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(m => m.Name.EndsWith("Play", StringComparison.Ordinal) && m.GetParameters().Length == 0).ToArray();

    [Fact]
    public void Each_of_the_nineteen_operations_plays_its_own_clip_on_the_effects_player()
    {
        var game = _fixture.Start("Room");
        var se = game.Object("SEManager").GetScript<SEManager>()!;
        Assert.Equal(19, PlayOperations.Length);
        foreach (var play in PlayOperations)
        {
            game.Audio.Clear();
            play.Invoke(se, null);
            var played = Assert.Single(game.Audio.History);
            Assert.Equal(play.Name[..^"Play".Length], played.Clip);
            Assert.Equal("SEManager", played.Player);
        }
    }

    [Fact]
    public void The_effect_setting_is_read_at_every_play()
    {
        var game = _fixture.Start("Room");
        var se = game.Object("SEManager").GetScript<SEManager>()!;
        game.Store.Save(SaveKeys.EffectOff, false, SaveKeys.SettingsFile);
        game.Audio.Clear();
        foreach (var play in PlayOperations) play.Invoke(se, null);
        Assert.Empty(game.Audio.History);

        game.Store.DeleteKey(SaveKeys.EffectOff, SaveKeys.SettingsFile);
        se.PiPlay();
        se.PinponPlay(); // two in one tap overlap: both are played
        Assert.Equal(new[] { "Pi", "Pinpon" }, game.Audio.History.Select(p => p.Clip));
    }

    [Fact]
    public void Music_on_does_not_restart_a_playing_tune_and_off_then_on_starts_it_again()
    {
        var game = _fixture.Start("Room");
        var bgm = game.Object("BGMManager").GetScript<BGMManager>()!;
        var player = game.Object("BGMManager").Audio!;
        bgm.BGMOn();
        game.Wait(1);
        bgm.BGMOn();
        Assert.Single(game.Audio.History);
        Assert.True(player.IsPlaying);
        bgm.BGMOff();
        Assert.False(player.IsPlaying);
        bgm.BGMOn();
        Assert.Equal(2, game.Audio.History.Count);
        Assert.True(player.IsPlaying);
    }
}
