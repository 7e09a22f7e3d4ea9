/*
 * Breaks one reference in a running scene, plays on until a script needs it, and expects the fault
 * as an error line. Cases maps a readable name to a scene, the steps that break and play it, and
 * the full error text. Names gives xUnit only the keys, and the theory looks the rest up, starts
 * the scene, runs the steps and reads the game's errors.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Puzzles;

// Wiring broken while playing (scene files are checked before they run) must end in an ERROR
// line naming script, object and field, never in an exception: scripts rethrow in these games.
public sealed class PuzzleRunTimeFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each case, so a scene broken by one case is not
    /// seen by the next.
    /// </summary>
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The ! only quiets the compiler: a path whose object lacks the script gives null, and the
    /// case then fails in its own setup.
    /// </summary>
    private static T On<T>(HeadlessGame game, string path) where T : class => game.Object(path).GetScript<T>()!;

    private static readonly Dictionary<string, (string Scene, Action<HeadlessGame> Act, string Error)> Cases = new()
    {
        ["a switch changing a plain object"] = ("InversionBoard", g =>
        {
            // Index 1 in the code is "entry 2" in the message, which counts from 1.
            On<InversionSwitch>(g, "Stage/Board/S1").Change[1] = g.Object("Stage/Cover");
            g.Tap("Stage/Board/S1");
        }, "InversionSwitch on 'Stage/Board/S1': Change entry 2: object 'Stage/Cover' has no InversionSwitch script"),
        ["a switch without its judge"] = ("InversionBoard", g =>
        {
            // The field is set here, but to an object without the judge script, so the message
            // differs from that of an empty field.
            On<InversionSwitch>(g, "Stage/Board/S2").Puzzle = g.Object("Stage/Cover");
            g.Tap("Stage/Board/S2");
        }, "InversionSwitch on 'Stage/Board/S2': Puzzle object 'Stage/Cover' has no InverSionJudge script"),
        ["a switch without its On picture"] = ("InversionBoard", g =>
        {
            On<InversionSwitch>(g, "Stage/Board/S3").On = null;
            g.Tap("Stage/Board/S3");
        }, "InversionSwitch on 'Stage/Board/S3': required field On is not set"),
        ["an inversion judge without UI"] = ("InversionBoard", g =>
        {
            // The tap goes to a switch, yet the error must name the judge, where the empty field
            // is.
            On<InverSionJudge>(g, "Stage/Judge").UI = null;
            g.Tap("Stage/Board/S2");
        }, "InverSionJudge on 'Stage/Judge': required field UI is not set"),
        ["a battery place without its second battery"] = ("BatteryPlaces", g =>
        {
            // The player uses Battery3, and the empty Battery2 must still be reported.
            On<BatterySet>(g, "Stage/Place1").Battery2 = null;
            g.Give("Battery3");
            g.TapItem("Battery3");
            g.Tap("Stage/Place1/Socket");
        }, "BatterySet on 'Stage/Place1': required field Battery2 is not set"),
        ["a battery that is no item"] = ("BatteryPlaces", g =>
        {
            On<BatterySet>(g, "Stage/Place1").Battery1 = g.Object("Stage/Silent");
            g.Tap("Stage/Place1/Socket");
        }, "BatterySet on 'Stage/Place1': Battery1 object 'Stage/Silent' has no ItemSelect script"),
        ["a reader without its lamp"] = ("CardReader", g =>
        {
            // The card has to be given, then selected, then used on the reader; the wait lets the
            // scan run on before errors are read.
            On<CardScanPuzzle>(g, "Stage/Reader").Lanp1 = null;
            g.Give("PunchCard1");
            g.TapItem("PunchCard1");
            g.Tap("Stage/Reader");
            g.Wait(1.02);
        }, "CardScanPuzzle on 'Stage/Reader': required field Lanp1 is not set"),
        ["a reader whose judge is gone"] = ("CardReader", g =>
        {
            On<CardScanPuzzle>(g, "Stage/Reader").FitPuzzle = g.Object("Stage/Cover");
            g.Give("PunchCard2");
            g.TapItem("PunchCard2");
            g.Tap("Stage/Reader");
            g.Wait(1.02);
        }, "CardScanPuzzle on 'Stage/Reader': FitPuzzle object 'Stage/Cover' has no FitPuzzle script"),
        ["a fit judge with an emptied entry"] = ("CardReader", g =>
        {
            // Calls the judge directly, with no tap; index 0 is "entry 1" in the message.
            On<FitPuzzle>(g, "Stage/Lock").FitList[0] = null;
            On<FitPuzzle>(g, "Stage/Lock").Check();
        }, "FitPuzzle on 'Stage/Lock': FitList entry 1 is missing: a judge list skips no entries"),
    };

    /// <summary>
    /// Only the names go to xUnit, since strings can be listed as separate cases and delegates
    /// cannot be serialized.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_broken_reference_is_an_error_line_and_no_exception(string name)
    {
        var (scene, act, error) = Cases[name];
        var game = _fixture.Start(scene);
        act(game);
        game.Frames(2);
        // Compares whole lines, not parts of them, so the text in Cases must match the message to
        // its end.
        Assert.Contains(error, game.Errors());
    }
}
