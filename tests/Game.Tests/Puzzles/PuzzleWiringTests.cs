/*
 * Builds small scenes with one wiring mistake each and checks that the loader reports it with the
 * right message, file, line and column. A scene is the common Services objects followed by the
 * body of a Faults row, and the expected position is worked out by searching the finished text for
 * the row's marker. One more scene has a code too long for its display, which must give a warning
 * and still start. The last two tests break a reference on a running game instead and check that
 * the error is logged while play goes on.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Puzzles;

public sealed class PuzzleWiringTests
{
    /// <summary>
    /// Objects that the faulty scripts can refer to: a box with a real item, a UI object, and
    /// Plain, which has no script and so serves as the wrong target. The closing quotes'
    /// indentation is stripped from the text and leaves two spaces before each entry; the bodies
    /// are indented alike, so both parts form one list under "objects:".
    /// </summary>
    private const string Services = """
          - name: SEManager
            audio: {}
            scripts: [ { SEManager: { audioSource: . } } ]
          - name: Box
            canvas: true
            scripts: [ { ItemBox: {} } ]
            children:
              - { prefab: item, with: { name: Card, icon: card.svg, detail: card.svg } }
          - name: UI
          - name: Plain
        """;

    // Each scene has one wiring fault; the marker is the text the error must point at.
    public static TheoryData<string, string, string, string> Faults => new()
    {
        {
            "FewerLampsThanPresses", """
              - name: Board
                sprite: { art: order_board.svg, size: [3, 2] }
                scripts:
                  - OrderSwitch: { CollectList: [./A, ./A], PointList: [./L], UI: UI, Panel: UI }
                children:
                  - { prefab: order_switch, with: { name: A, position: [0, 0], puzzle: .. } }
                  - { prefab: order_lamp, with: { name: L, position: [0, 0] } }
            """, "PointList: [./L]", "OrderSwitch.PointList: has 1 lamp but CollectList has 2 entries"
        },
        {
            "LampWithoutPoint", """
              - name: Board
                sprite: { art: order_board.svg, size: [3, 2] }
                scripts:
                  - OrderSwitch: { CollectList: [], PointList: [Plain], UI: UI, Panel: UI }
            """, "PointList: [Plain]", "OrderSwitch.PointList: object 'Plain' has no OrderPuzzlePoint script"
        },
        {
            "SwitchWithoutPuzzle", """
              - name: Switch
                scripts:
                  - AddAnswer: { OrderPuzzle: Plain }
            """, "OrderPuzzle: Plain", "AddAnswer.OrderPuzzle: object 'Plain' has no OrderSwitch script"
        },
        {
            "BoardNotDrawn", """
              - name: Board
                scripts:
                  - OrderSwitch: { UI: UI, Panel: UI }
            """, "OrderSwitch:", "OrderSwitch: object 'Board' needs a sprite or a label"
        },
        {
            "KeypadWithoutDisplay", """
              - name: Keypad
                sprite: { art: keypad.svg, size: [2, 3] }
                scripts:
                  - NumberInput: { UI: UI, Panel: UI, Item: Plain }
            """, "NumberInput:", "NumberInput.Input: is required but not set"
        },
        {
            "KeypadMovesWithoutCamera", """
              - name: Keypad
                sprite: { art: keypad.svg, size: [2, 3] }
                label: {}
                scripts:
                  - NumberInput: { Input: ., UI: UI, Panel: UI, Item: Plain, Move: Spot }
              - name: Spot
                scripts: [ { StageSet: { Camera: Cam } } ]
              - name: Cam
                scripts: [ { CameraController: { LeftArrow: UI, RightArrow: UI, DownArrow: UI, StartPosition: Spot } } ]
            """, "NumberInput:", "NumberInput.Camera: is required but not set"
        },
        {
            "ReaderCardNotAnItem", """
              - name: Keypad
                sprite: { art: keypad.svg, size: [2, 3] }
                label: {}
                scripts: [ { NumberInput: { Input: ., UI: UI, Panel: UI, Item: Plain } } ]
              - name: Reader
                scripts: [ { CardScan: { NumberInput: Keypad, Item: Plain, UI: UI, Panel: UI } } ]
            """, "Item: Plain, UI: UI, Panel: UI } } ]", "CardScan.Item: object 'Plain' has no ItemSelect script"
        },
        {
            "ReaderWithoutKeypad", """
              - name: Reader
                scripts: [ { CardScan: { NumberInput: Plain, Item: Box/Card, UI: UI, Panel: UI } } ]
            """, "NumberInput: Plain", "CardScan.NumberInput: object 'Plain' has no NumberInput script"
        },
        {
            "StepMissing", """
              - name: Flip
                scripts: [ { ActiveObjectInOrder: { objectsToActivate: [Plain, ""] } } ]
            """, "objectsToActivate: [Plain", "ActiveObjectInOrder.objectsToActivate: entry 1 is missing"
        },
        {
            "SlotIndexOutside", """
              - name: Slot
                scripts:
                  - InsertCoin: { Coin1: Box/Card, Coin2: Box/Card, Coin3: Box/Card, Coin4: Box/Card, Coin5: Box/Card, UI: UI, Panel: UI, objectsToActivate: [Plain], currentIndex: 1 }
            """, "currentIndex: 1", "InsertCoin.currentIndex: 1 is outside the 1 display steps"
        },
        {
            "CoinNotAnItem", """
              - name: Slot
                scripts:
                  - InsertCoin: { Coin1: Box/Card, Coin2: Box/Card, Coin3: Plain, Coin4: Box/Card, Coin5: Box/Card, UI: UI, Panel: UI }
            """, "Coin3: Plain", "InsertCoin.Coin3: object 'Plain' has no ItemSelect script"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_puzzle_wiring_fault_is_reported_at_its_place(string name, string body, string marker, string message)
    {
        var yaml = $"scene: {name}\nobjects:\n{Services}\n{body}\n";
        using var fixture = GameFixture.WithScenes((name, yaml));
        // Single also fails on a second error, so a fault must not set off follow-up reports.
        var error = Assert.Single(fixture.Check(name));
        var lines = yaml.Split('\n');
        // Turns the index into a line number counted from 1. A marker that is not found gives -1 +
        // 1 = 0, which the next check reports before the value is used as an index.
        int line = Array.FindIndex(lines, l => l.Contains(marker)) + 1;
        Assert.True(line > 0, $"marker '{marker}' not in the scene");
        Assert.Contains(message, error.Message);
        Assert.Equal((name + ".yaml", line, lines[line - 1].IndexOf(marker, StringComparison.Ordinal) + 1), (Path.GetFileName(error.File), error.Line, error.Column));
    }

    [Fact]
    public void A_code_longer_than_the_display_is_a_located_warning_that_does_not_stop_the_scene()
    {
        const string name = "LongCode";
        // The code has seven characters and is the only thing wrong; label and required fields are
        // present, so no error hides the warning.
        var yaml = $"scene: {name}\nobjects:\n{Services}\n" + """
              - name: Keypad
                sprite: { art: keypad.svg, size: [2, 3] }
                label: {}
                scripts:
                  - NumberInput: { Input: ., Collect: "1234567", UI: UI, Panel: UI, Item: Plain }

            """;
        using var fixture = GameFixture.WithScenes((name, yaml));
        // Asks the loader directly because the warnings come back separately from the errors.
        var errors = fixture.ContentBundle.CreateLoader().Check(name, out var warnings);
        Assert.Empty(errors);
        var warning = Assert.Single(warnings);
        var lines = yaml.Split('\n');
        int line = Array.FindIndex(lines, l => l.Contains("Collect: \"1234567\"")) + 1;
        Assert.Equal(line, warning.Line);
        Assert.Contains("warning: ", warning.Message);
        Assert.Contains("NumberInput.Collect: '1234567' has 7 characters", warning.Message);

        // Starting the same scene shows that the warning does not block it, and that the running
        // game logs the problem as well.
        var game = fixture.Start(name);
        Assert.Contains(game.LogSink.Entries, e => e.Level == Platform.Logging.LogLevel.Warn && e.Message.Contains("can never open"));
    }

    [Fact]
    public void A_lamp_lost_at_run_time_is_an_error_line_and_the_press_still_counts()
    {
        using var fixture = new GameFixture();
        // With rethrow off the tap returns in spite of the error, so the test can go on to read
        // the log and the press count.
        var game = fixture.Start("Order", rethrow: false);
        var puzzle = game.Object("Stage/Board").GetScript<OrderSwitch>()!;
        // Emptied after the start, because a scene with this gap is meant to be refused while it
        // loads.
        puzzle.PointList[0] = null;
        game.Tap("Stage/Board/Sun");
        Assert.Single(puzzle.AnswerList);
        Assert.Contains(game.Errors(), e => e.Contains("OrderSwitch on 'Stage/Board': PointList entry 0 is missing"));
    }

    [Fact]
    public void A_coin_emptied_at_run_time_is_an_error_line_and_the_other_coins_still_count()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start("Coins", rethrow: false);
        var slot = game.Object("Stage/Slot").GetScript<InsertCoin>()!;
        // Coin1 is emptied but Coin2 is the one put in, so the slot has to get past the missing
        // field to count it.
        slot.Coin1 = null;
        game.Item("Coin2").SetActive(true);
        game.TapItem("Coin2");
        game.Tap("Stage/Slot");
        // The index moves from 0 to 1, so the error did not cost the player the step.
        Assert.Equal(1, slot.currentIndex);
        Assert.Contains(game.Errors(), e => e.Contains("InsertCoin on 'Stage/Slot': required field Coin1 is not set"));
    }
}
