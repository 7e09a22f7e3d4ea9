/*
 * Plays the card reader puzzle in headless runs. A scan covers the controls and shows the card for
 * a second, then lights the lamp, takes the card, beeps and saves; once three lamps are lit, a
 * judge covers the controls again and a second later opens the cover with a chime and its own
 * save. Scan starts a pass through taps, Wait carries it to its end, and Lamps reads the outcome.
 * Tests wait out one scan before the next, as the controls are covered meanwhile.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Puzzles;

public sealed class CardReaderTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private const string Reader = "Stage/Reader";

    /// <summary>
    /// Turns the lamps into a string, one digit per lamp in order, so lamp 2 alone gives "010". It
    /// also checks on the way that a lamp has one of its On and Off objects active, never both or
    /// neither.
    /// </summary>
    private static string Lamps(HeadlessGame game) => string.Concat(Enumerable.Range(1, 3).Select(n =>
    {
        bool on = game.Active($"{Reader}/Lanp{n}/On");
        Assert.NotEqual(on, game.Active($"{Reader}/Lanp{n}/Off"));
        return on ? '1' : '0';
    }));

    private HeadlessGame Start()
    {
        var game = _fixture.Start("CardReader");
        // The battery is there as an item the reader must ignore.
        game.Give("PunchCard1", "PunchCard2", "PunchCard3", "Battery");
        return game;
    }

    private static void Scan(HeadlessGame game, int card)
    {
        game.TapItem($"PunchCard{card}");
        Assert.Equal(game.Object(Reader), game.Tap(Reader));
    }

    [Fact]
    public void A_scan_shows_the_card_for_a_second_then_lights_its_lamp_takes_the_card_beeps_and_saves()
    {
        var game = Start();
        var store = _fixture.Store;
        Scan(game, 2);
        Assert.Equal((false, true), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.True(game.Active($"{Reader}/Card2"));
        Assert.Empty(game.Sounds());
        Assert.Equal(0, store.Saves);

        // 0.97 seconds is just short of the scan's end and 0.05 more just past it, which pins the
        // delay to about one second.
        game.Wait(0.97);
        Assert.Equal("000", Lamps(game));
        game.Wait(0.05);
        Assert.Equal("010", Lamps(game));
        Assert.False(game.Active($"{Reader}/Card2"));
        Assert.Equal((true, false), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.False(game.Item("PunchCard2").ActiveSelf);
        Assert.True(game.Item("PunchCard1").ActiveSelf && game.Item("PunchCard3").ActiveSelf);
        Assert.Equal(new[] { "PiPiPiPi" }, game.Sounds());
        var stage = store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates);
        Assert.True(stage[$"{Reader}/Lanp2/On"]);
        Assert.False(store.Load<Dictionary<string, bool>>(SaveKeys.ChildActiveStates)["PunchCard2"]);
    }

    [Fact]
    public void A_tap_with_no_card_selected_does_nothing()
    {
        var game = Start();
        game.TapItem("Battery");
        game.Tap(Reader);
        // Longer than a scan, so a late effect would show up too.
        game.Wait(1.1);
        Assert.Equal("000", Lamps(game));
        Assert.True(game.Active("Canvas/UI"));
        Assert.Empty(game.Sounds());
        Assert.Equal(0, _fixture.Store.Saves);
    }

    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(3, 1, 2)]
    [InlineData(2, 3, 1)]
    public void Only_the_third_card_in_any_order_completes_the_judge_and_its_save_comes_first(int first, int second, int third)
    {
        var game = Start();
        var store = _fixture.Store;
        var saved = new List<string>();
        store.Saving += (key, _) => saved.Add(key);
        foreach (var card in new[] { first, second })
        {
            Scan(game, card);
            game.Wait(1.02);
            Assert.True(game.Active("Canvas/UI"));
        }
        // Two scans with three keys each.
        Assert.Equal(6, saved.Count);
        Scan(game, third);
        game.Wait(1.02);
        Assert.Equal("111", Lamps(game));
        Assert.Equal((false, true), (game.Active("Canvas/UI"), game.Active("Canvas/Panel"))); // the judge covers again
        // The third scan adds three, and the judge has saved nothing yet; its own three bring the
        // count to 12 after the next wait.
        Assert.Equal(9, saved.Count);
        Assert.True(store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates)[$"{Reader}/Lanp{third}/On"]);
        Assert.False(game.Active("Stage/CoverOpen"));

        game.Wait(1.0);
        Assert.Equal((true, true, false), (game.Active("Canvas/UI"), game.Active("Stage/CoverOpen"), game.Active("Stage/Cover")));
        Assert.Equal(12, saved.Count);
        Assert.True(store.Load<List<bool>>(SaveKeys.BoolList)[1]);
        Assert.Equal(new[] { "PiPiPiPi", "PiPiPiPi", "PiPiPiPi", "Pinpon" }, game.Sounds());
    }

    [Fact]
    public void Lit_lamps_and_taken_cards_come_back_after_a_restart()
    {
        var game = Start();
        Scan(game, 1);
        game.Wait(1.02);
        game.Restart();
        // The lamp comes back from the flags saved by path, the card from those saved by name.
        Assert.Equal("100", Lamps(game));
        Assert.False(game.Item("PunchCard1").ActiveSelf);
        Assert.True(game.Item("PunchCard2").ActiveSelf);
    }

    /// <summary>
    /// What a game closed between the last scan's save and the judge's completion a second later
    /// leaves, and the other saved lamps: only all three lit with the step unsolved completes at
    /// the next start, once, saved, and without the cover or chime of a completion the player saw.
    /// </summary>
    [Theory]
    [InlineData("111", false, true)]
    [InlineData("111", true, false)]
    [InlineData("110", false, false)]
    [InlineData("000", false, false)]
    public void At_start_a_reader_left_with_every_lamp_lit_and_its_step_unsolved_completes(string lamps, bool solved, bool completes)
    {
        var game = Start();
        // Lamps count from 1 and the string from 0, so "110" lights lamps 1 and 2. ScanSuccess is
        // called directly to light a lamp without going through a scan.
        for (int n = 1; n <= 3; n++)
            if (lamps[n - 1] == '1') game.Object($"{Reader}/Lanp{n}").GetScript<CardLanpController>()!.ScanSuccess();
        if (solved) game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolTrue(1);
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        // Baseline for the counts below, since the store keeps counting across restarts.
        int saves = _fixture.Store.Saves;

        game.Restart();
        // A single frame suffices: completion at start has no one-second delay.
        game.Frames(1);
        Assert.Equal(lamps, Lamps(game));
        Assert.Equal((completes, !completes), (game.Active("Stage/CoverOpen"), game.Active("Stage/Cover")));
        Assert.Equal(solved || completes, game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolList[1]);
        Assert.Equal(completes ? 3 : 0, _fixture.Store.Saves - saves);
        Assert.Equal((true, false), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.Empty(game.Sounds());

        // Once: the next start finds the step solved.
        game.Restart();
        // Long enough for a delayed completion to show; the count stays at 3 rather than reaching
        // 6.
        game.Wait(1.0);
        Assert.Equal(completes ? 3 : 0, _fixture.Store.Saves - saves);
        Assert.Equal(completes, game.Active("Stage/CoverOpen"));
    }
}
