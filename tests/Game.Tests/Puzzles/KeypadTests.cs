/*
 * Checks two keypads in one scene: a lock that compares a typed code, and a keypad that stays
 * disabled until a card is scanned at its reader. Type and Display work the keys and read the
 * text, while State packs everything a verdict can change into one line, so that a single
 * comparison also catches unwanted changes. OK or a scan covers the screen with the panel, one
 * second later the result shows, and after one more second the screen is released. Other tests
 * cover the clearing of the display when the lock goes out of view, and what a restart keeps.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Puzzles;

public sealed class KeypadTests : IDisposable
{
    private const string Lock = "Stage/Lock";
    private const string Locked = "Stage/Locked";
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private HeadlessGame Start() => _fixture.Start("Keypad");

    /// <summary>
    /// Taps one key for each character, in order; an empty string taps nothing, which the timeline
    /// with an empty code relies on.
    /// </summary>
    private static void Type(HeadlessGame game, string keypad, string keys)
    {
        foreach (var k in keys) game.Tap($"{keypad}/Key{k}");
    }

    private static string Display(HeadlessGame game, string keypad) => game.Object($"{keypad}/Display").Label!.Text;

    // Everything the lock can change, as one line: display text and colour, + on / - off, then the sounds so far.
    private static string State(HeadlessGame game, CountingFileStore store, int fromSound)
    {
        var label = game.Object($"{Lock}/Display").Label!;
        // Any colour but the two known ones becomes "other", so an unexpected colour fails the
        // comparison instead of passing as one of them.
        string colour = label.Color == NumberInput.ErrorColor ? "red" : label.Color == NumberInput.ResetColor ? "cyan" : "other";
        string F(string name, bool on) => name + (on ? "+" : "-");
        var hints = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        // The order of the parts must match the strings in Timelines exactly. Sounds before
        // fromSound are left out, so the clicks of the typed digits do not appear.
        return $"'{label.Text}' {colour} " + string.Join(" ",
            F("UI", game.Active("Canvas/UI")), F("Panel", game.Active("Canvas/Panel")), F("Cover", game.Active("Stage/Cover")),
            F("Closed", game.Active("Stage/Closed")), F("Opened", game.Active("Stage/Opened")), F("Hint", hints.boolList[1]),
            F("Saved", store.KeyExists(SaveKeys.AllChildActiveStates)), F("Away", game.Object("Main Camera").Position.X == 20))
            + " | " + string.Join(" ", game.Sounds().Skip(fromSound));
    }

    /// <summary>
    /// Each row holds the code and the three states it passes through. Only 4071 opens the lock,
    /// and its save comes at 2.0 s, not with the verdict at 1.0 s.
    /// </summary>
    public static TheoryData<string, string, string, string> Timelines => new()
    {
        // code typed; then from OK to 0.95 s, from 1.0 to 1.95 s, at 2.0 s
        {
            "4071",
            "'4071' cyan UI- Panel+ Cover+ Closed+ Opened- Hint- Saved- Away- | Kati",
            "'Open' cyan UI- Panel+ Cover- Closed+ Opened- Hint+ Saved- Away- | Kati Pinpon",
            // The view moved away from the lock, which empties its display in the same frame.
            "'' cyan UI+ Panel- Cover- Closed- Opened+ Hint+ Saved+ Away+ | Kati Pinpon"
        },
        {
            "4070",
            "'4070' cyan UI- Panel+ Cover+ Closed+ Opened- Hint- Saved- Away- | Kati",
            "'Error' red UI- Panel+ Cover+ Closed+ Opened- Hint- Saved- Away- | Kati Bubu",
            "'' cyan UI+ Panel- Cover+ Closed+ Opened- Hint- Saved- Away- | Kati Bubu"
        },
        {
            // OK on an empty display compares the empty text
            "",
            "'' cyan UI- Panel+ Cover+ Closed+ Opened- Hint- Saved- Away- | Kati",
            "'Error' red UI- Panel+ Cover+ Closed+ Opened- Hint- Saved- Away- | Kati Bubu",
            "'' cyan UI+ Panel- Cover+ Closed+ Opened- Hint- Saved- Away- | Kati Bubu"
        },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void The_verdict_comes_one_second_after_OK_and_its_end_one_second_later(string code, string atOk, string atVerdict, string atEnd)
    {
        var game = Start();
        Type(game, Lock, code);
        // Taken before OK is tapped, so the click of OK is the first sound that each state lists.
        int typed = game.Sounds().Length;
        game.Tap($"{Lock}/OK");
        Assert.Equal(atOk, State(game, _fixture.Store, typed));
        // The waits add up to 0.95, 1.0, 1.95 and 2.0 s after OK. Each state is thus checked at
        // the start and near the end of its second, which catches a change that comes early as
        // well as one that comes late.
        game.Wait(0.95);
        Assert.Equal(atOk, State(game, _fixture.Store, typed));
        game.Wait(0.05);
        Assert.Equal(atVerdict, State(game, _fixture.Store, typed));
        game.Wait(0.95);
        Assert.Equal(atVerdict, State(game, _fixture.Store, typed));
        game.Wait(0.05);
        Assert.Equal(atEnd, State(game, _fixture.Store, typed));
        // Neither verdict disables the keypad, so a wrong code can be followed by another try.
        Assert.True(game.Object(Lock).GetScript<NumberInput>()!.Scan);
    }

    [Fact]
    public void The_save_sees_the_lists_switched_and_the_view_moved()
    {
        var game = Start();
        Type(game, Lock, "4071");
        game.Tap($"{Lock}/OK");
        game.Wait(2.0);
        // The restart shows the room as it was stored. Had the save run before the lists were
        // switched, Closed and Cover would be back.
        game.Restart();
        Assert.True(game.Active("Stage/Opened"));
        Assert.False(game.Active("Stage/Closed"));
        Assert.False(game.Active("Stage/Cover"));
        Assert.True(game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolList[1]);
    }

    [Fact]
    public void The_display_takes_six_characters_and_every_key_clicks()
    {
        var game = Start();
        // The seventh key adds no character but still clicks, hence six characters and seven
        // sounds.
        Type(game, Lock, "1234567");
        Assert.Equal("123456", Display(game, Lock));
        Assert.Equal(7, game.Sounds().Count(s => s == "Kati"));
        game.Tap($"{Lock}/Clear");
        Assert.Equal("", Display(game, Lock));
        Assert.Equal("Cansel", game.Sounds()[^1]);
    }

    [Fact]
    public void Digit_keys_on_the_keyboard_type_on_the_keypad_in_view_only()
    {
        var game = Start();
        // Turning the other keypad off leaves the lock as the only one the digits could reach.
        game.Object(Locked).SetActive(false);
        foreach (var k in "4071") Assert.Equal($"Key{k}", game.Key(k.ToString())?.Name);
        Assert.Equal("4071", Display(game, Lock));

        // The two refusals are tested apart: first the view is away, then it is back home but the
        // panel lies over it. Without the move home the second null would prove nothing about the
        // panel.
        game.Object("Stage/Away").GetScript<StageSet>()!.Move();
        game.Frames(1);
        Assert.Null(game.Key("5"));
        game.Object("Stage/Home").GetScript<StageSet>()!.Move();
        game.Object("Canvas/Panel").SetActive(true);
        Assert.Null(game.Key("5"));
    }

    [Fact]
    public void A_locked_keypad_only_clicks_and_ready_takes_no_digit()
    {
        var game = Start();
        // Two digits, Clear and OK make four clicks. Clear gives no Cansel and OK starts no
        // verdict, so the UI is still there after two seconds.
        Type(game, Locked, "12");
        game.Tap($"{Locked}/Clear");
        game.Tap($"{Locked}/OK");
        game.Wait(2);
        Assert.Equal("", Display(game, Locked));
        Assert.Equal(["Kati", "Kati", "Kati", "Kati"], game.Sounds());
        Assert.True(game.Active("Canvas/UI"));

        var keypad = game.Object(Locked).GetScript<NumberInput>()!;
        // Enabled by hand, without the reader, so that the ready text stays up while the digit is
        // tried.
        keypad.Scan = true;
        keypad.InputStart();
        Type(game, Locked, "1");
        Assert.Equal(NumberInput.ReadyText, Display(game, Locked));
    }

    [Fact]
    public void Leaving_the_view_empties_the_display_but_keeps_its_colour_and_scan()
    {
        var game = Start();
        Type(game, Lock, "40");
        game.Tap($"{Lock}/OK");
        // 40 is a wrong code, so after one second the display shows the red error, with the reset
        // still a second away.
        game.Wait(1.0);
        Assert.Equal("Error", Display(game, Lock));
        game.Object("Stage/Away").GetScript<StageSet>()!.Move();
        // The display is emptied when a frame runs, not by the move itself, so one frame has to
        // pass before the check.
        game.Frames(1);
        var label = game.Object($"{Lock}/Display").Label!;
        Assert.Equal(("", NumberInput.ErrorColor), (label.Text, label.Color));
        Assert.True(game.Object(Lock).GetScript<NumberInput>()!.Scan);
        // The pending reset still runs.
        game.Wait(1.0);
        Assert.Equal(NumberInput.ResetColor, label.Color);
    }

    public static TheoryData<string> HidingWays => new() { "ancestor off", "own object off", "resize" };

    [Theory]
    [MemberData(nameof(HidingWays))]
    public void Every_way_of_losing_sight_of_the_lock_empties_its_display(string way)
    {
        var game = Start();
        Type(game, Lock, "40");
        // Lets a frame run with the lock in view and the digits typed, so that the emptying can
        // only come from the step that follows.
        game.Frames(1);
        switch (way)
        {
            case "ancestor off": game.Object("Stage").SetActive(false); break;
            case "own object off": game.Object(Lock).SetActive(false); break;
            // A window so narrow that the world view no longer reaches the lock.
            case "resize": game.Resize(10, 960); break;
        }
        game.Frames(1);
        Assert.Equal("", Display(game, Lock));
    }

    [Fact]
    public void A_second_camera_that_still_sees_the_lock_keeps_its_display()
    {
        // Adds a camera near the lock to a copy of the scene text. The scene gets its own name,
        // and the file on disk is left alone.
        var yaml = File.ReadAllText(Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Fixtures", "Keypad.yaml"))
            + "  - name: Watcher\n    position: [-1.4, 0.5, -10]\n    camera: { size: 2 }\n";
        using var fixture = GameFixture.WithScenes(("Watched", yaml.Replace("scene: Keypad", "scene: Watched")));
        var game = fixture.Start("Watched");
        Type(game, Lock, "40");
        game.Object("Stage/Away").GetScript<StageSet>()!.Move();
        // The main camera has left, but being seen by one camera is enough to keep the text. Only
        // when the Watcher goes off as well does the display empty.
        game.Frames(2);
        Assert.Equal("40", Display(game, Lock));
        game.Object("Watcher").SetActive(false);
        game.Frames(1);
        Assert.Equal("", Display(game, Lock));
    }

    [Fact]
    public void A_card_scan_enables_the_keypad_and_survives_a_restart()
    {
        var game = Start();
        game.Item("Card").SetActive(true);
        // The path becomes "Stage/Reader". The card is in the item box but not selected yet, so
        // this tap must do nothing, not even make a sound.
        game.Tap(Locked.Replace("Locked", "Reader"));
        Assert.Empty(game.Sounds());
        game.TapItem("Card");
        game.Tap("Stage/Reader");
        Assert.Equal((false, true, "Scan"), (game.Active("Canvas/UI"), game.Active("Canvas/Panel"), game.Sounds()[^1]));
        game.Wait(1.0);
        Assert.Equal((NumberInput.ReadyText, "Starting"), (Display(game, Locked), game.Sounds()[^1]));
        game.Wait(1.0);
        var label = game.Object($"{Locked}/Display").Label!;
        Assert.Equal(("", NumberInput.ResetColor), (label.Text, label.Color));
        // After two seconds the UI is back and the reader is gone, while the card stays in the
        // item box: a scan does not use it up.
        Assert.Equal((true, false, false, true), (game.Active("Canvas/UI"), game.Active("Canvas/Panel"), game.Active("Stage/Reader"), game.Active("Canvas/UI/ItemBox/Card")));

        // Quit right after the scan: the keypad stays enabled and the reader stays gone.
        game.Restart();
        Assert.True(game.Object(Locked).GetScript<NumberInput>()!.Scan);
        Assert.False(game.Active("Stage/Reader"));
        Type(game, Locked, "12");
        Assert.Equal("12", Display(game, Locked));
        // The key is built from the keypad object, so the scan is stored for this keypad in
        // particular.
        Assert.True(_fixture.Store.KeyExists(NumberInput.ScannedKey(game.Object(Locked))));
    }
}
