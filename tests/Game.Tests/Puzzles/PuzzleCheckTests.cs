/*
 * Feeds broken puzzle scenes to the scene check and expects each fault to be reported at its spot
 * in the YAML. A row of Faults builds on the shared Box objects and adds puzzle scripts in which
 * one reference is wrong, empty or left out. xUnit hands the rows one by one to the theory at the
 * end, which passes them on unchanged to SceneCheckTests. This class holds only the data and that
 * hand-over, so the way a place is found and compared is changed there, for these rows too.
 */
using EscapeRoom.Game.Tests.Wiring;

namespace EscapeRoom.Game.Tests.Puzzles;

// The puzzles' wiring faults, each a located error of --check; the check itself is the one
// every wiring fault goes through.
public sealed class PuzzleCheckTests
{
    /// <summary>
    /// Goes in right under objects: in each row. The closing quotes stand two columns left of the
    /// list, so its lines keep two spaces of indent, and {{Box}} stands at the left edge of a row's
    /// body because an inserted value is not indented again. Moving either would put these objects
    /// out of line with the row's own. Box/Battery and Box/Card serve as real items, and Plain has
    /// no script at all: good enough where any object will do, such as On and Off, and wrong where
    /// a script is looked up on it.
    /// </summary>
    private const string Box = """
          - name: Box
            canvas: true
            scripts: [ { ItemBox: {} } ]
            children:
              - { prefab: item, with: { name: Battery, icon: battery.svg, detail: battery.svg } }
              - { prefab: item, with: { name: Card, icon: punch_card_1.svg, detail: punch_card_1.svg } }
          - name: UI
          - name: Plain
        """;

    /// <summary>
    /// Each row is scene name, body, marker and expected message, in the order of the theory's
    /// parameters. A wrong reference is marked at its own text, such as "Battery2: Plain", and a
    /// bad list entry at the key of its list. A required field left out has no text to point at, so
    /// the script's key is marked, such as "BatterySet:". Entries count from 1 and empty ones keep
    /// their number: in Change: [., "", Plain] the plain object is entry 3. The strings start with
    /// $$, so only double braces are filled in and the single braces of the YAML stay text.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        {
            "MatchJudgeEntryEmpty", $$"""
            objects:
            {{Box}}
              - name: Lever
                scripts:
                  - MatchPuzzle: { objectList: [Plain, ""], UI: UI, Panel: UI }
            """, "objectList:", "MatchPuzzle.objectList: entry 2 is empty: a judge list skips no entries"
        },
        {
            "MatchWithoutUI", $$"""
            objects:
            {{Box}}
              - name: Lever
                scripts:
                  - MatchPuzzle: { objectList: [Plain], Panel: UI }
            """, "MatchPuzzle:", "MatchPuzzle.UI: is required but not set"
        },
        {
            "InversionJudgeEntryEmpty", $$"""
            objects:
            {{Box}}
              - name: Judge
                scripts:
                  - InverSionJudge: { objectList: ["", Plain], UI: UI, Panel: UI }
            """, "objectList:", "InverSionJudge.objectList: entry 1 is empty"
        },
        {
            "InversionMoveWithoutTap", $$"""
            objects:
            {{Box}}
              - name: Main Camera
                scripts: [ { CameraController: { LeftArrow: UI, RightArrow: UI, DownArrow: UI, StartPosition: Spot } } ]
              - name: Spot
                scripts: [ { StageSet: { Camera: Main Camera } } ]
              - name: Judge
                scripts:
                  - InverSionJudge: { UI: UI, Panel: UI, move: Spot }
            """, "move: Spot", "InverSionJudge.move: the anchor 'Spot' has no Tap"
        },
        {
            "SwitchChangesAPlainObject", $$"""
            objects:
            {{Box}}
              - name: Judge
                scripts: [ { InverSionJudge: { UI: UI, Panel: UI } } ]
              - name: Switch
                scripts:
                  - InversionSwitch: { Off: Plain, On: Plain, Puzzle: Judge, Change: [., "", Plain] }
            """, "Change:", "InversionSwitch.Change: entry 3: object 'Plain' has no InversionSwitch script"
        },
        {
            "SwitchReportsToNoJudge", $$"""
            objects:
            {{Box}}
              - name: Switch
                scripts:
                  - InversionSwitch: { Off: Plain, On: Plain, Puzzle: Plain }
            """, "Puzzle: Plain", "InversionSwitch.Puzzle: object 'Plain' has no InverSionJudge script"
        },
        {
            "FitJudgeEntryEmpty", $$"""
            objects:
            {{Box}}
              - name: Radio
                scripts:
                  - FitPuzzle: { FitList: [Plain, null], UI: UI, Panel: UI }
            """, "FitList:", "FitPuzzle.FitList: entry 2 is empty"
        },
        {
            "BatteryThatIsNoItem", $$"""
            objects:
            {{Box}}
              - name: Place
                scripts:
                  - BatterySet: { Battery1: Box/Battery, Battery2: Plain, Battery3: Box/Battery }
            """, "Battery2: Plain", "BatterySet.Battery2: object 'Plain' has no ItemSelect script"
        },
        {
            "BatteryPlaceTellsNoJudge", $$"""
            objects:
            {{Box}}
              - name: Place
                scripts:
                  - BatterySet: { FitPuzzle: Plain, Battery1: Box/Battery, Battery2: Box/Battery, Battery3: Box/Battery }
            """, "FitPuzzle: Plain", "BatterySet.FitPuzzle: object 'Plain' has no FitPuzzle script"
        },
        {
            "BatteryUnset", $$"""
            objects:
            {{Box}}
              - name: Place
                scripts:
                  - BatterySet: { Battery1: Box/Battery, Battery2: Box/Battery }
            """, "BatterySet:", "BatterySet.Battery3: is required but not set"
        },
        {
            "CardThatIsNoItem", $$"""
            objects:
            {{Box}}
              - name: Lock
                scripts: [ { FitPuzzle: { UI: UI, Panel: UI } } ]
              - name: Lamp
                scripts: [ { CardLanpController: { On: Plain, Off: Plain } } ]
              - name: Reader
                scripts:
                  - CardScanPuzzle: { UI: UI, Panel: UI, FitPuzzle: Lock, ItemCard1: Box/Card, ItemCard2: Box/Card, ItemCard3: Plain, Card1: Plain, Card2: Plain, Card3: Plain, Lanp1: Lamp, Lanp2: Lamp, Lanp3: Lamp }
            """, "ItemCard3: Plain", "CardScanPuzzle.ItemCard3: object 'Plain' has no ItemSelect script"
        },
        {
            "LampWithoutController", $$"""
            objects:
            {{Box}}
              - name: Lock
                scripts: [ { FitPuzzle: { UI: UI, Panel: UI } } ]
              - name: Lamp
                scripts: [ { CardLanpController: { On: Plain, Off: Plain } } ]
              - name: Reader
                scripts:
                  - CardScanPuzzle: { UI: UI, Panel: UI, FitPuzzle: Lock, ItemCard1: Box/Card, ItemCard2: Box/Card, ItemCard3: Box/Card, Card1: Plain, Card2: Plain, Card3: Plain, Lanp1: Lamp, Lanp2: Plain, Lanp3: Lamp }
            """, "Lanp2: Plain", "CardScanPuzzle.Lanp2: object 'Plain' has no CardLanpController script"
        },
        {
            "ReaderWithoutJudge", $$"""
            objects:
            {{Box}}
              - name: Lamp
                scripts: [ { CardLanpController: { On: Plain, Off: Plain } } ]
              - name: Reader
                scripts:
                  - CardScanPuzzle: { UI: UI, Panel: UI, ItemCard1: Box/Card, ItemCard2: Box/Card, ItemCard3: Box/Card, Card1: Plain, Card2: Plain, Card3: Plain, Lanp1: Lamp, Lanp2: Lamp, Lanp3: Lamp }
            """, "CardScanPuzzle:", "CardScanPuzzle.FitPuzzle: is required but not set"
        },
        {
            "LampWithoutOff", $$"""
            objects:
            {{Box}}
              - name: Lamp
                scripts: [ { CardLanpController: { On: Plain } } ]
            """, "CardLanpController:", "CardLanpController.Off: is required but not set"
        },
    };

    /// <summary>
    /// Calls the other class's theory as a plain method, so the rows here meet the same assertions
    /// as the general wiring faults and a failure there fails the row here. The SceneCheckTests
    /// object is made by hand for each row, and xUnit manages only the instance of this class. All
    /// four values are strings, so the compiler would not notice two of them swapped.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_puzzle_wiring_fault_is_reported_at_its_place_in_the_file(string name, string body, string marker, string message) =>
        new SceneCheckTests().A_wiring_fault_is_reported_at_its_place_in_the_file(name, body, marker, message);
}
