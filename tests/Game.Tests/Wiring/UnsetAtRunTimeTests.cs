/*
 * Starts a scene in the headless game, sets one reference field of a script to null, plays the
 * action that needs it and looks for the expected text in the game's errors. Each entry of Cases
 * holds a scene, an action and that text; UseTool and PlayFilm are shared actions that take the
 * field to empty as a delegate. The field is emptied after the scene has started, so the error has
 * to come from play and not from the start of the scene.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Wiring;

// A required reference emptied while playing must show up as an ERROR line naming the
// script, its object and the field, never pass in silence.
public sealed class UnsetAtRunTimeTests : IDisposable
{
    private readonly GameFixture _fixture = GameFixture.WithScenes(("Room", Rooms.Room));

    public void Dispose() => _fixture.Dispose();

    private static void UseTool(HeadlessGame game, Action<ItemUse> unset)
    {
        // The reference goes before the first tap, so the whole use of the tool runs without it.
        unset(game.Object("Stage/Chest").GetScript<ItemUse>()!);
        game.Give("Tool");
        game.TapItem("Tool");
        game.Tap("Stage/Chest");
        game.Wait(1.0);
    }

    private static void PlayFilm(HeadlessGame game, Action<Q9HintController> unset)
    {
        // The field is emptied before the film is made active, so its script first meets the null
        // once it is switched on.
        unset(game.Object("Stage/Film").GetScript<Q9HintController>()!);
        game.Object("Stage/Film").SetActive(true);
        game.Wait(1.05);
    }

    private static readonly Dictionary<string, (string Scene, Action<HeadlessGame> Act, string Error)> Cases = new()
    {
        ["use without UI"] = ("Use", g => UseTool(g, u => u.UI = null), "ItemUse on 'Stage/Chest': required field UI is not set"),
        ["use without Panel"] = ("Use", g => UseTool(g, u => u.Panel = null), "ItemUse on 'Stage/Chest': required field Panel is not set"),
        ["use without Item"] = ("Use", g => UseTool(g, u => u.Item = null), "ItemUse on 'Stage/Chest': required field Item is not set"),
        ["film without UI"] = ("Room", g => PlayFilm(g, q => q.UI = null), "Q9HintController on 'Stage/Film': required field UI is not set"),
        ["film without Panel"] = ("Room", g => PlayFilm(g, q => q.Panel = null), "Q9HintController on 'Stage/Film': required field Panel is not set"),
        ["film without OpenImage"] = ("Room", g => PlayFilm(g, q => q.OpenImage = null), "Q9HintController on 'Stage/Film': required field OpenImage is not set"),
        ["holder without its second gem"] = ("Places", g =>
        {
            g.Object("Stage/Holder").GetScript<FitPuzzlePut>()!.SelectItem2 = null;
            g.Give("GemBlue");
            g.TapItem("GemBlue");
            g.Tap("Stage/Holder");
        }, "FitPuzzlePut on 'Stage/Holder': required field SelectItem2 is not set"),
    };

    /// <summary>
    /// Just the keys travel as theory data; the test looks the delegates up again in Cases, so a
    /// new entry there is a new test.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void An_emptied_required_reference_is_an_error_line(string name)
    {
        var (scene, act, error) = Cases[name];
        var game = _fixture.Start(scene);
        act(game);
        Assert.Contains(error, game.Errors());
    }

    [Fact]
    public void The_holder_still_takes_a_later_gem_when_an_earlier_reference_is_empty()
    {
        var game = _fixture.Start("Places");
        game.Object("Stage/Holder").GetScript<FitPuzzlePut>()!.SelectItem2 = null;
        game.Give("GemBlue");
        game.TapItem("GemBlue");
        game.Tap("Stage/Holder");
        Assert.True(game.Active("Stage/OnBlue"));
        // The blue gem must also leave the box: the missing second reference may not stop the gem
        // from being placed and used up.
        Assert.False(game.Active($"{GameLook.Box}/GemBlue"));
    }
}
