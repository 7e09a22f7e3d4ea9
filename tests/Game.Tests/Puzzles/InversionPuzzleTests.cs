/*
 * Checks a board of three lights whose switches each invert a group of them, together with the
 * judge that reacts once all are lit. Press taps switches, Lights reads the board back as a string
 * such as "110", and Judge gives access to the script so that a test can change its settings after
 * the start. A completing press covers the screen with the panel, the judgement follows one second
 * later, and with a fade the completion comes another 2.5 seconds after that. The tests step
 * simulated time to just before and just after these moments.
 */
using System.Numerics;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Puzzles;

public sealed class InversionPuzzleTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private const string Board = "Stage/Board";

    // "1" for a lit switch, S1 to S3; each switch's two pictures must agree.
    private static string Lights(HeadlessGame game) => string.Concat(new[] { "S1", "S2", "S3" }.Select(s =>
    {
        // Reads the On picture as the state and requires Off to be its opposite, so a switch
        // showing both pictures or neither fails here and is not reported as a light.
        bool on = game.Active($"{Board}/{s}/On");
        Assert.NotEqual(on, game.Active($"{Board}/{s}/Off"));
        return on ? '1' : '0';
    }));

    private static void Press(HeadlessGame game, string presses)
    {
        // Tap returns the object that was hit. Comparing it with the switch makes a press fail at
        // once when something covers the board, for example the panel after a completing press.
        foreach (var s in presses.Split(','))
            Assert.Equal(game.Object($"{Board}/{s}"), game.Tap($"{Board}/{s}"));
    }

    private static InverSionJudge Judge(HeadlessGame game) => game.Object("Stage/Judge").GetScript<InverSionJudge>()!;

    /// <summary>
    /// The groups can be read from the rows: S1 inverts lights 1 and 2, S3 inverts 2 and 3, S2
    /// inverts all three. S1,S3 gives 110 and then 101, because light 2 is inverted twice. The last
    /// row runs 110, 101, 110, 000, 111, so only its final press completes the board.
    /// </summary>
    [Theory]
    [InlineData("S1", "110", false)]
    [InlineData("S3", "011", false)]
    [InlineData("S1,S1", "000", false)]
    [InlineData("S1,S3", "101", false)]
    [InlineData("Twice", "001", false)]        // S1 listed twice ends where it started; the empty entry is skipped
    [InlineData("Twice,Twice", "000", false)]
    [InlineData("Lone", "000", false)]
    [InlineData("S2", "111", true)]
    [InlineData("S1,S3,S3,S1,S2", "111", true)]
    public void A_press_inverts_its_group_in_order_and_only_a_complete_board_is_judged(string presses, string lights, bool judged)
    {
        var game = _fixture.Start("InversionBoard");
        Press(game, presses);
        Assert.Equal(lights, Lights(game));
        Assert.Equal(judged ? new[] { "Pi" } : Array.Empty<string>(), game.Sounds());
        Assert.Equal(!judged, game.Active("Canvas/UI"));
        Assert.Equal(judged, game.Active("Canvas/Panel"));
        game.Wait(1.0);
        // A judged board either has opened already or is playing the fade that precedes opening;
        // an unjudged one must show neither.
        Assert.Equal(judged, game.Active("Stage/Opened") || game.Object("Canvas/LongFade").Animator!.Playing == "FadeInFadeOutLong");
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_completing_press_judges_a_second_later_then_fades_moves_by_tap_move_and_completes_behind_the_fade()
    {
        var game = _fixture.Start("InversionBoard");
        var store = _fixture.Store;
        Press(game, "S2");
        // 0.97 s is still inside the pending second; the next 0.05 s lead to 1.02 s, just past the
        // judgement.
        game.Wait(0.97);
        Assert.False(game.Active("Canvas/UI"));
        game.Wait(0.05);
        Assert.Equal((true, false), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.False(game.Active("Stage/Cover"));
        Assert.Equal("FadeInFadeOutLong", game.Object("Canvas/LongFade").Animator!.Playing);
        Assert.Equal(new Vector3(10, 0, -10), game.Object("Main Camera").Position); // the anchor's Tap view
        Assert.Equal(new[] { "Pi", "Move", "Pinpon" }, game.Sounds());
        Assert.False(game.Active("Stage/Opened"));

        // The completion is due 2.5 s after the judgement, at about 3.5 s. This wait ends at 3.47
        // s, the next one at 3.52 s.
        game.Wait(2.45);
        Assert.False(game.Active("Stage/Opened"));
        game.Wait(0.05);
        Assert.Equal((true, false), (game.Active("Stage/Opened"), game.Active("Stage/Closed")));
        // The stored data must hold the hint flag and the lit board, since a restart rebuilds the
        // room from it.
        Assert.True(store.Load<List<bool>>(SaveKeys.BoolList)[1]);
        Assert.True(store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates)["Stage/Board/S3/On"]);
    }

    [Fact]
    public void Without_a_fade_the_step_completes_within_the_judgement_and_the_view_stays()
    {
        var game = _fixture.Start("InversionBoard");
        // Without a fade there is also no view move and no Move sound, and the completion need not
        // wait a further 2.5 s.
        Judge(game).FadeInFadeOut = null;
        Press(game, "S2");
        game.Wait(1.02);
        Assert.True(game.Active("Stage/Opened"));
        Assert.Equal(new Vector3(0, 0, -10), game.Object("Main Camera").Position);
        Assert.Equal(new[] { "Pi", "Pinpon" }, game.Sounds());
    }

    [Fact]
    public void A_board_changed_during_the_pending_second_fails_with_the_error_for_two_seconds()
    {
        var game = _fixture.Start("InversionBoard");
        Press(game, "S2");
        // The panel covers the board; a press can still come from the scene's other bindings.
        game.Object($"{Board}/S3").GetScript<InversionSwitch>()!.change();
        // The extra change turns 111 into 100, and the judgement reads the board as it is now, not
        // as it was when the press started it. The single Pi shows that the change started no
        // second judgement.
        game.Wait(1.0);
        Assert.True(game.Active("Stage/Error"));
        Assert.True(game.Active("Stage/Cover"));
        Assert.Equal(new[] { "Pi", "Bubu" }, game.Sounds());
        game.Wait(1.95);
        Assert.True(game.Active("Stage/Error"));
        game.Wait(0.05);
        Assert.False(game.Active("Stage/Error"));
        // A failure writes nothing to the store at all.
        Assert.Equal(0, _fixture.Store.Saves);
    }

    [Fact]
    public void With_an_empty_judge_list_every_press_is_judged_and_succeeds_even_one_that_inverts_nothing()
    {
        var game = _fixture.Start("InversionBoard");
        Judge(game).FadeInFadeOut = null;
        // With no entries there is nothing that could be unlit, so the condition holds for any
        // board, even 000.
        Judge(game).objectList.Clear();
        Press(game, "Lone");
        Assert.Equal("000", Lights(game));
        Assert.Equal(new[] { "Pi" }, game.Sounds());
        game.Wait(1.0);
        Assert.True(game.Active("Stage/Opened"));
        Assert.Equal(new[] { "Pi", "Pinpon" }, game.Sounds());
    }

    [Fact]
    public void A_restored_lit_switch_goes_out_on_its_first_press()
    {
        var game = _fixture.Start("InversionBoard");
        Press(game, "S1");
        // Pressing a switch on an incomplete board is not relied on to save, so the state is
        // written explicitly before the restart.
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates(); // any later step saves every flag
        game.Restart();
        Assert.Equal("110", Lights(game));
        Assert.True(game.Object($"{Board}/S1").GetScript<InversionSwitch>()!.OnOffSwitch); // as at every load

        // OnOffSwitch is true after the load although S1 is lit, yet the press must turn 110 into
        // 000. An inversion that followed the flag and not the restored lights could get this
        // wrong.
        Press(game, "S1");
        Assert.Equal("000", Lights(game));
        Press(game, "S2");
        Assert.Equal("111", Lights(game));
        // Covers the one second to the judgement and the 2.5 s of the fade, 3.5 s in all, with a
        // small margin.
        game.Wait(3.6);
        Assert.True(game.Active("Stage/Opened"));
    }
}
