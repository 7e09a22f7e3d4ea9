/*
 * Checks the effect and music scripts against the audio history, which records the clip and player
 * of each play. The effect tests find SEManager's play methods by reflection and call them
 * directly; the music test drives BGMManager on the same small Room scene. The last test leaves
 * Room aside and walks the object trees of the shipped scenes, comparing looping players with the
 * tunes listed in sounds.yaml.
 */
using System.Reflection;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Audio.Synthesis;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game.Tests.Sound;

public sealed class SoundTests : IDisposable
{
    private readonly GameFixture _fixture = GameFixture.WithScenes(("Room", Rooms.Room));

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Takes the public parameterless methods SEManager itself declares whose names end in Play. A
    /// new effect method of that form joins the tests below by itself, but the expected count must
    /// then be raised.
    /// </summary>
    private static readonly MethodInfo[] PlayOperations = typeof(SEManager).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(m => m.Name.EndsWith("Play", StringComparison.Ordinal) && m.GetParameters().Length == 0).ToArray();

    [Fact]
    // The nineteen of the template and the refusals' rattle (LockedPlay).
    public void Each_of_the_twenty_operations_plays_its_own_clip_on_the_effects_player()
    {
        var game = _fixture.Start("Room");
        var se = game.Object("SEManager").GetScript<SEManager>()!;
        // Without the count, a method renamed out of the filter would just drop out of the loop
        // unnoticed.
        Assert.Equal(20, PlayOperations.Length);
        foreach (var play in PlayOperations)
        {
            // Emptied before each call, so that Single sees this call's play alone.
            game.Audio.Clear();
            play.Invoke(se, null);
            var played = Assert.Single(game.Audio.History);
            // The clip name is the method name without its ending: PinponPlay must play Pinpon.
            Assert.Equal(play.Name[..^"Play".Length], played.Clip);
            Assert.Equal("SEManager", played.Player);
        }
    }

    [Fact]
    public void The_effect_setting_is_read_at_every_play()
    {
        var game = _fixture.Start("Room");
        var se = game.Object("SEManager").GetScript<SEManager>()!;
        // The stored value is false, yet nothing may play: it is the key's presence that turns
        // effects off, not its value.
        game.Store.Save(SaveKeys.EffectOff, false, SaveKeys.SettingsFile);
        game.Audio.Clear();
        foreach (var play in PlayOperations) play.Invoke(se, null);
        Assert.Empty(game.Audio.History);

        // The same running script must sound again once the key is gone, with no restart.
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
        // The history has not been cleared since the start, so scene start and both BGMOn calls
        // together may begin the tune only once.
        Assert.Single(game.Audio.History);
        Assert.True(player.IsPlaying);
        bgm.BGMOff();
        Assert.False(player.IsPlaying);
        bgm.BGMOn();
        Assert.Equal(2, game.Audio.History.Count);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Every_looping_player_of_the_shipped_scenes_loops_a_tune_and_the_title_and_the_room_each_have_their_own()
    {
        // A one-shot clip fades to silence at its end, so looping it would click at every wrap;
        // a tune is made to join its end to its start.
        var tunes = SoundRecipeReader.ReadFile(Path.Combine(GameFixture.RepoRoot, "content", "sounds.yaml")).Music.Select(m => m.Name).ToHashSet();
        // Plays the shared content with the shipped scenes, apart from the Room copy the other
        // tests use.
        using var shipped = new GameFixture();
        // Scene name to the looping clip found playing right after the start; a scene without one
        // gets no entry.
        var started = new Dictionary<string, string>();
        foreach (var scene in new[] { SceneNames.Title, SceneNames.GameScene, SceneNames.Clear })
        {
            var game = shipped.Start(scene);
            foreach (var player in Everything(game.Scene.Roots).Select(o => o.Audio).OfType<AudioSource>().Where(a => a.Loop))
            {
                Assert.True(player.Clip != null && tunes.Contains(player.Clip.Name), $"{scene}: {player.Owner.Path} loops {player.Clip?.Name ?? "nothing"}, not a tune");
                // Started by the scene itself or by a script that applies the music setting.
                if (player.IsPlaying) started[scene] = player.Clip!.Name;
            }
        }
        // A silent scene gives null here, so it fails as a plain mismatch of names instead of a
        // missing-key exception.
        Assert.Equal("TitleMusic", started.GetValueOrDefault(SceneNames.Title));
        Assert.Equal("Music", started.GetValueOrDefault(SceneNames.GameScene));
    }

    /// <summary>
    /// Walks the trees depth first, each object before its children: A with child B, then C, gives
    /// A, B, C.
    /// </summary>
    private static IEnumerable<GameObject> Everything(IEnumerable<GameObject> objects) =>
        objects.SelectMany(o => Everything(o.Children).Prepend(o));
}
