/*
 * Checks a puzzle whose switches must be pressed in a set order, on two boards of the "Order"
 * scene: one that answers at once and one that answers behind a fade. Press taps switches by name,
 * and State packs lamps, press counters, visible objects and sounds into one line that can be
 * compared as a whole. The Timelines rows give that line at chosen times after the last press, and
 * the theory steps game time from row to row. The remaining tests cover lamps lighting singly,
 * presses after a success, leaving the view, the sound setting and an empty right order.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Puzzles;

public sealed class OrderTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private HeadlessGame Start() => _fixture.Start("Order");

    /// <summary>
    /// Taps the switches named in a list separated by spaces, in that order and without waiting, so
    /// a verdict that is due later is still pending on return.
    /// </summary>
    private static void Press(HeadlessGame game, string board, string switches)
    {
        foreach (var name in switches.Split(' ')) game.Tap($"Stage/{board}/{name}");
    }

    /// <summary>
    /// Writes one character per lamp: "*" when only its On object is active, "." when only Off is,
    /// and "?" when both or neither are. A half-switched lamp therefore fails a comparison instead
    /// of passing as lit or dark.
    /// </summary>
    private static string Lamps(HeadlessGame game, string board) =>
        string.Concat(Enumerable.Range(0, 4).Select(i =>
        {
            bool on = game.Active($"Stage/{board}/Lamps/Lamp{i}/On"), off = game.Active($"Stage/{board}/Lamps/Lamp{i}/Off");
            return on && !off ? "*" : !on && off ? "." : "?";
        }));

    // Lamps, presses kept, + on / - off, then the sounds since the last press.
    private static string State(HeadlessGame game, CountingFileStore store, string board, int fromSound)
    {
        // The two numbers in the line are the length of AnswerList and CurrentIndex. They can
        // differ: after a success on "Board" the four presses are kept while the index is back at
        // 0, which reads "4/0".
        var puzzle = game.Object($"Stage/{board}").GetScript<OrderSwitch>()!;
        var hints = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        string F(string name, bool on) => name + (on ? "+" : "-");
        return $"{Lamps(game, board)} {puzzle.AnswerList.Count}/{puzzle.CurrentIndex} " + string.Join(" ",
            F("UI", game.Active("Canvas/UI")), F("Panel", game.Active("Canvas/Panel")), F("Error", game.Active("Stage/Error")),
            F("Gift", game.Active("Stage/Gift")), F("Opened", game.Active("Stage/Opened")), F("Hint", hints.boolList[1] || hints.boolList[2]),
            F("Saved", store.KeyExists(SaveKeys.AllChildActiveStates)), F("Away", game.Object("Main Camera").Position.X == 20))
            + " | " + string.Join(" ", game.Sounds().Skip(fromSound));
    }

    /// <summary>
    /// Each entry holds a board, the presses and the expected lines. Times count from the last
    /// press, not from the row before, and must not decrease, since the theory waits for the
    /// difference. Rows just before and at a change, such as 2.95 and 3.0 for the error sign, pin
    /// the moment to within 0.05 s.
    /// </summary>
    public static TheoryData<string, string, (double At, string State)[]> Timelines => new()
    {
        {
            "Board", "Sun Star Moon Sun",
            [
                (0, "**** 4/4 UI- Panel+ Error- Gift+ Opened- Hint- Saved- Away- | Kati"),
                (0.95, "**** 4/4 UI- Panel+ Error- Gift+ Opened- Hint- Saved- Away- | Kati"),
                // No fade: Collect at once, no view move although move is set, chime last.
                (1.0, ".... 4/0 UI+ Panel- Error- Gift- Opened+ Hint+ Saved+ Away- | Kati Pinpon"),
            ]
        },
        {
            "Board", "Sun Moon Star Sun",
            [
                (0.95, "**** 4/4 UI- Panel+ Error- Gift+ Opened- Hint- Saved- Away- | Kati"),
                (1.0, ".... 0/0 UI+ Panel- Error+ Gift+ Opened- Hint- Saved- Away- | Kati Bubu"),
                (2.95, ".... 0/0 UI+ Panel- Error+ Gift+ Opened- Hint- Saved- Away- | Kati Bubu"),
                (3.0, ".... 0/0 UI+ Panel- Error- Gift+ Opened- Hint- Saved- Away- | Kati Bubu"),
            ]
        },
        {
            // Behind the fade: the view moves at the verdict with the move sound and no chime;
            // leaving the view forgets the presses at once, and Collect follows 2.5 s later.
            "FadeBoard", "Sun Star Moon Sun",
            [
                (1.0, ".... 0/0 UI+ Panel- Error- Gift+ Opened- Hint- Saved- Away+ | Kati Move"),
                (3.45, ".... 0/0 UI+ Panel- Error- Gift+ Opened- Hint- Saved- Away+ | Kati Move"),
                (3.5, ".... 0/0 UI+ Panel- Error- Gift+ Opened+ Hint+ Saved+ Away+ | Kati Move"),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void The_sequence_is_judged_one_second_after_the_last_press(string board, string presses, (double At, string State)[] timeline)
    {
        var game = Start();
        Press(game, board, presses);
        // One less than the number of sounds so far, so the click of the last press is kept and
        // each expected line starts its sounds with "Kati".
        int pressed = game.Sounds().Length - 1;
        double now = 0;
        foreach (var (at, state) in timeline)
        {
            // Waits only for the step between rows: 0, then 0.95, then 0.05 for rows at 0, 0.95
            // and 1.0.
            game.Wait(at - now);
            now = at;
            Assert.Equal(state, State(game, _fixture.Store, board, pressed));
        }
    }

    [Fact]
    public void Lamps_light_one_by_one_and_a_repeated_switch_must_be_pressed_at_both_places()
    {
        var game = Start();
        Press(game, "Board", "Sun");
        Assert.Equal("*...", Lamps(game, "Board"));
        // Presses add up across calls, so these two light the second and third lamp after the
        // Sun's first.
        Press(game, "Board", "Star Moon");
        Assert.Equal("***.", Lamps(game, "Board"));
        // The last place wants the Sun pressed first once more; any other switch there is wrong.
        Press(game, "Board", "Star");
        game.Wait(1.0);
        Assert.Equal("Bubu", game.Sounds()[^1]);
        Assert.False(game.Active("Stage/Opened"));
    }

    // Every sound of the room follows the sound switch, the puzzle's own tune included.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void MoveSE_plays_on_the_puzzles_own_player_while_the_sound_effects_are_on(bool effectsOff, int plays)
    {
        var game = Start();
        // Saved after the start, so the setting has to take effect on a game that is already
        // running.
        if (effectsOff) game.Store.Save(SaveKeys.EffectOff, true, SaveKeys.SettingsFile);
        Press(game, "FadeBoard", "Sun Star Moon Sun");
        // Drops the clicks of the four presses from the history, so what follows can demand that
        // nothing but "Move" was played.
        game.Audio.Clear();
        game.Wait(1.0);
        // The player's path is compared as well as the clip, since the tune has to come from the
        // board itself and not from another audio source.
        Assert.Equal(plays, game.Audio.History.Count(p => p.Clip == "Move" && p.Player == "Stage/FadeBoard"));
        Assert.DoesNotContain(game.Audio.History, p => p.Clip != "Move");
    }

    [Fact]
    public void After_a_success_further_presses_light_from_the_first_lamp_and_past_the_last_light_nothing()
    {
        var game = Start();
        Press(game, "Board", "Sun Star Moon Sun");
        game.Wait(1.0);
        // The kept answers grow from 4 to 8 while the index counts from 0 to 4, so the four lamps
        // light once more.
        Press(game, "Board", "Moon Moon Moon Moon");
        var puzzle = game.Object("Stage/Board").GetScript<OrderSwitch>()!;
        Assert.Equal(("****", 8, 4), (Lamps(game, "Board"), puzzle.AnswerList.Count, puzzle.CurrentIndex));
        Press(game, "Board", "Moon");
        game.Wait(1.0);
        // A ninth press moves both counters on with no lamp left for it. A second later the lamps
        // are still lit and nothing was cleared, so no refusal has come either.
        Assert.Equal(("****", 9, 5), (Lamps(game, "Board"), puzzle.AnswerList.Count, puzzle.CurrentIndex));
        Assert.Empty(game.Errors());
        Assert.True(game.Active("Canvas/UI"));
    }

    [Fact]
    public void Leaving_the_view_forgets_the_presses_and_puts_the_lamps_out()
    {
        var game = Start();
        Press(game, "Board", "Sun Star");
        game.Object("Stage/Away").GetScript<StageSet>()!.Move();
        // One frame is run before the check, which gives the board the chance to notice that the
        // view has changed.
        game.Frames(1);
        var puzzle = game.Object("Stage/Board").GetScript<OrderSwitch>()!;
        Assert.Equal(("....", 0, 0), (Lamps(game, "Board"), puzzle.AnswerList.Count, puzzle.CurrentIndex));

        // Back on the view, the right order still works from the start.
        game.Object("Stage/Home").GetScript<StageSet>()!.Move();
        game.Frames(1);
        Press(game, "Board", "Sun Star Moon Sun");
        game.Wait(1.0);
        Assert.True(game.Active("Stage/Opened"));
    }

    [Fact]
    public void An_empty_right_order_never_judges()
    {
        var game = Start();
        // Cleared on the running game, so there is no sequence that the presses could complete.
        game.Object("Stage/Board").GetScript<OrderSwitch>()!.CollectList.Clear();
        Press(game, "Board", "Sun Star");
        // Twice the usual delay, so a verdict that was wrongly started would have shown by now.
        game.Wait(2);
        Assert.Equal("**..", Lamps(game, "Board"));
        Assert.True(game.Active("Canvas/UI"));
        Assert.DoesNotContain("Bubu", game.Sounds());
    }
}
