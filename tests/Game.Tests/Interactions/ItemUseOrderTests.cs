/*
 * Checks the order of steps within one use of an item by writing down a line for every sound
 * played and every key saved. Each line holds the name, the time since the tap and a snapshot of
 * the switches at that moment, so a step that moves to the other side of a sound or save changes
 * the line. Orders lists the expected lines for each object, and the test compares the whole list.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Interactions;

/// <summary>
/// The order of the steps inside one use, seen from its sounds and its saves: what each sound
/// and each saved key finds switched tells which steps ran before it.
/// </summary>
public sealed class ItemUseOrderTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// One line of switches, + for on and - for off. Self is the object being used, which lets the
    /// six objects share the same constants; Far means that the camera has moved to X = 20.
    /// </summary>
    private static string State(HeadlessGame game, string used)
    {
        string F(string label, string path) => label + (game.Active(path) ? "+" : "-");
        var hints = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        return string.Join(" ",
            F("UI", "Canvas/UI"), F("Panel", "Canvas/Panel"), F("Tool", $"{GameLook.Box}/Tool"), F("Gift", $"{GameLook.Box}/Gift"),
            F("Shown", "Stage/Shown"), F("Gone", "Stage/Gone"), F("Both", "Stage/Both"), F("Self", used), F("Flash", "Stage/Flash"),
            "Hint" + (hints.boolList[2] ? "+" : "-"), "Far" + (game.Object("Main Camera").Position.X == 20 ? "+" : "-"));
    }

    /// <summary>
    /// Three snapshots that several objects share. Faded is Tapped without the flash image.
    /// Collected is the moment when Shown and Gone have been switched but the UI is still hidden
    /// behind the panel.
    /// </summary>
    private const string Tapped = "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash+ Hint+ Far-";
    private const string Faded = "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Far-";
    private const string Collected = "UI- Panel+ Tool- Gift- Shown+ Gone- Both+ Self+ Flash- Hint+ Far-";

    /// <summary>
    /// One progress save writes three keys in this order, and the state is the same for all three,
    /// so nothing may be switched between them.
    /// </summary>
    private static string[] Saved(string at, string state) =>
        new[] { SaveKeys.ChildActiveStates, SaveKeys.AllChildActiveStates, SaveKeys.BoolList }.Select(k => $"{k}@{at} {state}").ToArray();

    /// <summary>
    /// Read neighbouring lines for what happens between them. For Plain, Pinpon still sees Flash+
    /// and Far- while the saves see Flash- and Far+, so the image goes and the view moves after the
    /// sound and before the save. For Giver the Gift also arrives in that gap. Glass is the other
    /// way round: it saves with UI- and Self+, and Mirror then sounds with UI+ and Self-. Spinner
    /// saves nothing, and Grime has no sound at its end.
    /// </summary>
    public static TheoryData<string, string[]> Orders => new()
    {
        {
            "Stage/Plain",
            new[] { "Starting@0.0 " + Tapped, "Pinpon@1.0 UI+ Panel- Tool- Gift- Shown+ Gone- Both- Self+ Flash+ Hint+ Far-" }
                .Concat(Saved("1.0", "UI+ Panel- Tool- Gift- Shown+ Gone- Both- Self+ Flash- Hint+ Far+")).ToArray()
        },
        {
            "Stage/Giver",
            new[] { "Starting@0.0 " + Tapped, "Pinpon@1.0 UI+ Panel- Tool- Gift- Shown+ Gone- Both- Self+ Flash+ Hint+ Far-" }
                .Concat(Saved("1.0", "UI+ Panel- Tool- Gift+ Shown+ Gone- Both- Self+ Flash- Hint+ Far+")).ToArray()
        },
        { "Stage/Spinner", new[] { "Pi@0.0 UI+ Panel- Tool+ Gift- Shown- Gone+ Both+ Self+ Flash- Hint- Far-" } },
        {
            "Stage/Glass",
            Saved("2.5", Collected).Append("Mirror@2.5 UI+ Panel- Tool- Gift- Shown+ Gone- Both+ Self- Flash- Hint+ Far-").ToArray()
        },
        { "Stage/Grime", Saved("2.5", Collected).Prepend("Sponge@0.0 " + Faded).ToArray() },
        {
            "Stage/Chest",
            Saved("1.0", Collected).Prepend("Key@0.0 " + Faded)
                .Append("Pinpon@1.0 UI+ Panel- Tool- Gift- Shown+ Gone- Both+ Self+ Flash- Hint+ Far-").ToArray()
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_sound_and_each_saved_key_comes_after_the_steps_before_it(string used, string[] expected)
    {
        var game = _fixture.Start("Use");
        game.Give("Tool");
        game.TapItem("Tool");
        var events = new List<string>();
        double tappedAt = game.Time;
        // One decimal in the invariant culture, so the text reads 1.0 and not 1,0 on any machine.
        string At() => (game.Time - tappedAt).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        // Attached after the item was given and selected, so that those steps leave no lines. Both
        // handlers add to one list, which is what gives sounds and saves a common order.
        game.Audio.OnPlayed += p => events.Add($"{p.Clip}@{At()} {State(game, used)}");
        _fixture.Store.Saving += (key, _) => events.Add($"{key}@{At()} {State(game, used)}");

        game.Tap(used);
        // Longer than the slowest use, whose last lines come at 2.5 s.
        game.Wait(3);

        // Compares the full list, so an extra, missing or swapped event fails as well as a wrong
        // state.
        Assert.Equal(expected, events);
    }
}
