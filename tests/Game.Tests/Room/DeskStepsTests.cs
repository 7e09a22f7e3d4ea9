/*
 * Plays the desk wall of the shipped room from step files and by single taps, and compares the
 * objects, box items, hints, camera and sounds that result. Most tests begin with After, which
 * saves a game holding the needed items and restarts it, so they run on a loaded save and not on a
 * fresh scene. Play then carries out a step file, AssertAtRest checks that the player is back at
 * the start view, and AssertRestartRestores checks that a restart changes nothing that was saved.
 * One long test plays steps 0 to 8 in a row, so each step there depends on what the earlier ones
 * left behind.
 */
using System.Numerics;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>
/// The desk wall's steps (2 and 8) played from their files on the shipped room, what they
/// leave in the room and the box, and what a restart brings back; the slide viewer and the
/// compass beside them.
/// </summary>
public sealed class DeskStepsTests : IDisposable
{
    private const string Wall = "Stage/DeskWall";
    private static readonly string StepsDir = Path.Combine(GameFixture.RepoRoot, "tests", "Game.Tests", "Room", "Steps");
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The number is padded to two digits, so step 2 is read from step02.yaml.
    /// </summary>
    private static string StepFile(int n) => Path.Combine(StepsDir, $"step{n:00}.yaml");

    // Plays a steps file's taps, keys and waits on the running game; every tap must reach the
    // object it names, as a player's click on it would.
    private static void Play(HeadlessGame game, int step, int from = 0, int? to = null)
    {
        var steps = StepScriptParser.Parse(File.ReadAllText(StepFile(step)), $"step{step:00}.yaml");
        foreach (var s in steps.Take(to ?? steps.Count).Skip(from))
        {
            switch (s)
            {
                // Tap returns the object that was really hit, or null, so a target that is covered
                // or out of view fails here with the step's text and not later at some odd state.
                case TapStep tap: Assert.True(game.Tap(tap.Path)?.Path == tap.Path, $"{s}: the tap on {tap.Path} did not reach it"); break;
                case KeyStep key: Assert.NotNull(game.Key(key.Key)); break;
                case WaitStep wait: game.Wait(wait.Seconds); break;
                case FramesStep frames: game.Frames(frames.Count); break;
                // Other kinds of step fail the test rather than being skipped, so a file cannot
                // seem to pass with part of it ignored.
                default: Assert.Fail($"{s}: a step file of the room only taps, presses keys and waits"); break;
            }
        }
    }

    // A game holding what the earlier steps leave for this one, saved, then started anew from that save.
    private HeadlessGame After(params string[] held)
    {
        var game = _fixture.Start();
        game.Give(held);
        // Saved explicitly, because handing out items is no step of the game and the restart would
        // have only the last save to go by.
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        game.Restart();
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// Returns a copy, so hints read before a restart can be compared with those read after it.
    /// </summary>
    private static bool[] Hints(HeadlessGame game) => game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolList.ToArray();

    /// <summary>
    /// Leaves out the empty slots, shown as "-", and sorts by name, so a test does not depend on
    /// which slot an item landed in.
    /// </summary>
    private static string[] Held(HeadlessGame game) => game.Slots().Where(s => s != "-").Order(StringComparer.Ordinal).ToArray();

    // Every own active flag the progress save records: the room below the stage and the box's items.
    private static Dictionary<string, bool> Saved(HeadlessGame game)
    {
        var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
        // Goes through all levels below the given object but does not record that object itself.
        // It reads ActiveSelf, so an object in a hidden parent still counts with its own flag.
        void Walk(GameObject o) { foreach (var c in o.Children) { flags[c.Path] = c.ActiveSelf; Walk(c); } }
        Walk(game.Object("Stage"));
        // Only the items themselves are taken from the box, not the detail views below them.
        foreach (var item in game.Object(GameLook.Box).Children) flags[item.Path] = item.ActiveSelf;
        return flags;
    }

    // Back on the Door view, nothing selected, no detail view open, nothing covering the room.
    private static void AssertAtRest(HeadlessGame game)
    {
        Assert.Equal(new Vector3(0, 0, -10), game.Object("Main Camera").Position);
        Assert.Empty(game.Selected());
        Assert.Empty(game.OpenDetails());
        Assert.Equal((true, false), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// Compares flags and hints before and after a restart. It does not save anything itself, so it
    /// holds only if the step just played has already saved its result. The game must also come
    /// back at rest, as the view and selection are not carried over.
    /// </summary>
    private static void AssertRestartRestores(HeadlessGame game)
    {
        var before = Saved(game);
        var hints = Hints(game);
        game.Restart();
        game.Frames(1);
        Assert.Equal(before, Saved(game));
        Assert.Equal(hints, Hints(game));
        AssertAtRest(game);
    }

    [Fact]
    public void Step_2_files_the_photo_and_keeps_the_keycard_for_the_magnet_and_the_battery_of_the_lower_drawer()
    {
        // The String is not used in this step; it is there to show that the step leaves other
        // items alone.
        var game = After("Keycard", "String");
        Play(game, 2);

        Assert.Equal(new[] { "Battery1", "Magnet", "String" }, Held(game));
        Assert.False(game.Active($"{GameLook.Box}/Keycard") || game.Active($"{GameLook.Box}/Photo"));
        bool[] hints = Hints(game);
        Assert.True(hints[2]);
        // Together with the line above, this says that hint 2 is set and no other.
        Assert.Single(hints, true);
        foreach (var open in new[] { "Desk/TopDrawerOpen", "Desk/LowDrawerOpen", "Drawers/TopDrawerOpen", "Drawers/LowDrawerOpen", "Terminal/Unlocked", "Terminal/KeypadDone", "Terminal/CardKept" })
            Assert.True(game.Active($"{Wall}/{open}"), open);
        // Shut drawers gone, finds taken, and the keypad itself gone: typed again it would hand them out twice.
        foreach (var gone in new[] { "Desk/TopDrawer", "Desk/LowDrawer", "Drawers/TopDrawer", "Drawers/LowDrawer", "Drawers/Photo", "Drawers/Magnet", "Drawers/Battery1", "Terminal/Locked", "Terminal/Keypad", "Terminal/Reader" })
            Assert.False(game.Active($"{Wall}/{gone}"), gone);
        // "Bubu" is let through the filter although it is not expected, so a refusal anywhere in
        // the step breaks the comparison. Other sounds, such as clicks, are ignored.
        Assert.Equal(new[] { "Scan", "Starting", "Pinpon" }, game.Sounds().Where(s => s is "Scan" or "Starting" or "Pinpon" or "Bubu"));
        AssertAtRest(game);

        AssertRestartRestores(game);
    }

    [Fact]
    public void The_code_is_refused_before_the_scan_and_a_restart_between_scan_and_code_keeps_the_keypad_awake()
    {
        var game = After("Keycard");
        const string keypad = $"{Wall}/Terminal/Keypad";
        game.Tap("Canvas/UI/RightArrow");
        game.Tap($"{Wall}/Desk/Terminal");
        foreach (var key in new[] { "Key1", "Key9", "Key1", "Key2", "OK" }) game.Tap($"{keypad}/{key}");
        game.Wait(2.2);
        // After 2.2 s the refused code has been wiped from the display, and the shut drawer below
        // shows that it opened nothing.
        Assert.Equal("", game.Object($"{keypad}/Display").Label!.Text);
        Assert.True(game.Active($"{Wall}/Drawers/LowDrawer"));

        game.Tap($"{GameLook.Box}/Keycard");
        game.Tap($"{Wall}/Terminal/Reader");
        game.Wait(2.2);
        // The test makes no save of its own here, so the scan must have saved its result for the
        // reader to be found done after the restart.
        game.Restart();
        game.Frames(1);
        Assert.Equal((false, true), (game.Active($"{Wall}/Terminal/Reader"), game.Active($"{Wall}/Terminal/ReaderDone")));
        // The restart puts the camera back at the Door view, so the way to the terminal has to be
        // walked again before the keys can be reached.
        game.Tap("Canvas/UI/RightArrow");
        game.Tap($"{Wall}/Desk/Terminal");
        foreach (var key in new[] { "Key1", "Key9", "Key1", "Key2", "OK" }) game.Tap($"{keypad}/{key}");
        game.Wait(2.2);

        Assert.True(game.Active($"{Wall}/Drawers/LowDrawerOpen"));
        // The camera has moved to the drawers, so the code was accepted and not just the drawer's
        // flag changed.
        Assert.Equal(new Vector3(10, 40, -10), game.Object("Main Camera").Position);
        Assert.False(game.Active($"{GameLook.Box}/Keycard"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_code_typed_without_the_photo_taken_files_it_all_the_same_and_the_top_drawer_stands_open_and_empty()
    {
        var game = After("Keycard");
        const string terminal = $"{Wall}/Terminal";
        game.Tap("Canvas/UI/RightArrow");
        game.Tap($"{Wall}/Desk/Terminal");
        game.Tap($"{GameLook.Box}/Keycard");
        game.Tap($"{terminal}/Reader");
        game.Wait(2.2);
        foreach (var key in new[] { "Key1", "Key9", "Key1", "Key2", "OK" }) game.Tap($"{terminal}/Keypad/{key}");
        game.Wait(2.2);

        // The photo was never picked up, yet it must be gone from the drawer as well as from the
        // box, or it could still be collected after being filed.
        Assert.Equal((false, true, false), (game.Active($"{Wall}/Drawers/TopDrawer"), game.Active($"{Wall}/Drawers/TopDrawerOpen"), game.Active($"{Wall}/Drawers/Photo")));
        Assert.Equal((false, true), (game.Active($"{Wall}/Desk/TopDrawer"), game.Active($"{Wall}/Desk/TopDrawerOpen")));
        Assert.False(game.Active($"{GameLook.Box}/Photo"));
        game.Tap($"{Wall}/Drawers/Magnet");
        // Picking up the magnet opens its detail view, which is closed before the slots are read.
        game.Tap($"{GameLook.Box}/Magnet/Detail/Back");
        Assert.Equal(new[] { "Magnet" }, Held(game));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Step_8_smashes_the_mirror_with_the_hammer_and_the_three_gems_come_out_of_its_niche()
    {
        var game = After("Hammer", "Battery1");
        // The change happens behind the long fade: at 2 s the mirror still hangs.
        Play(game, 8, to: 3);
        game.Wait(2.0);
        Assert.True(game.Active($"{Wall}/Desk/Mirror"));
        Assert.False(game.Active("Canvas/UI"));
        // The file's own waits come on top of the 2 s above, so the fade is over by the time the
        // gems are tapped.
        Play(game, 8, from: 3);

        Assert.Equal(new[] { "Battery1", "GemBlue", "GemGreen", "GemRed" }, Held(game));
        Assert.True(Hints(game)[8]);
        Assert.Single(Hints(game), true);
        Assert.True(game.Active($"{Wall}/Desk/MirrorNiche"));
        // The mirror is smashed and the gems are now in the box, so none of them may remain on the
        // wall to be taken twice.
        foreach (var gone in new[] { "Mirror", "GemRed", "GemGreen", "GemBlue" })
            Assert.False(game.Active($"{Wall}/Desk/{gone}"), gone);
        Assert.Contains("Mirror", game.Sounds());
        AssertAtRest(game);

        AssertRestartRestores(game);
    }

    [Fact]
    public void The_steps_files_from_a_new_game_to_step_8_solve_the_desks_steps_on_the_way()
    {
        // Names the missing files in one message up front, before the long run would stop at the
        // first of them.
        var missing = Enumerable.Range(0, 9).Where(n => !File.Exists(StepFile(n))).ToArray();
        Assert.True(missing.Length == 0, $"steps {string.Join(", ", missing)} are missing from {StepsDir}");
        var game = _fixture.Start();
        game.Frames(1);
        for (int n = 0; n <= 8; n++)
        {
            Play(game, n);
            AssertAtRest(game);
            // Hints are numbered like the steps, so step n must have set entry n.
            Assert.True(Hints(game)[n], $"step {n} left its hint unsolved");
            // An active item without a slot would be owned but out of the player's reach.
            Assert.All(game.Object(GameLook.Box).Children.Where(i => i.ActiveSelf), i => Assert.True(i.GetScript<ItemSelect>()!.SlotHeld > 0, $"after step {n} {i.Name} holds no slot"));
            // The game goes on from the restarted state, so steps 3 to 8 also prove that the save
            // after step 2 can be played on.
            if (n is 2 or 8) AssertRestartRestores(game);
        }
        // Fifteen hints in all: entries 0 to 8 are solved and 9 to 14 must still be open.
        Assert.Equal(Enumerable.Range(0, 15).Select(n => n <= 8).ToArray(), Hints(game));
        Assert.Equal(new[] { "GemBlue", "GemGreen", "GemRed" }, Held(game).Where(h => h.StartsWith("Gem", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_slide_viewer_shows_the_tune_slide_by_slide_and_starts_over_at_its_title_after_a_restart()
    {
        var game = After();
        const string viewer = "Unsaved/DeskUnsaved/Viewer";
        game.Tap("Canvas/UI/RightArrow");
        game.Tap($"{Wall}/Desk/Viewer");
        Assert.Equal(new Vector3(10, 60, -10), game.Object("Main Camera").Position);
        // Joins the names of all active slides, so two slides shown at once give a name that
        // matches nothing expected.
        string Shown() => string.Join(",", game.Object(viewer).Children.Where(c => c.ActiveSelf).Select(c => c.Name));

        var seen = new List<string> { Shown() };
        // Taps the slide itself three times and then the Next button three times; both must
        // advance the same sequence. The path is built anew for each tap because the slide to hit
        // changes. Six taps on six slides lead back to Slide0.
        for (int i = 0; i < 3; i++) { game.Tap($"{viewer}/{Shown()}"); seen.Add(Shown()); }
        for (int i = 0; i < 3; i++) { game.Tap("Unsaved/DeskUnsaved/Next"); seen.Add(Shown()); }
        Assert.Equal(new[] { "Slide0", "Slide1", "Slide2", "Slide3", "Slide4", "Slide5", "Slide0" }, seen);
        Assert.Equal(6, game.Sounds().Count(s => s == "Kati"));

        // Two more taps move the viewer from Slide0 to Slide2, so the restart has something to
        // undo.
        game.Tap("Unsaved/DeskUnsaved/Next");
        game.Tap("Unsaved/DeskUnsaved/Next");
        game.Object("SaveData").GetScript<SaveData>()!.SaveObjectStates();
        game.Restart();
        game.Frames(1);
        Assert.Equal("Slide0", Shown());
        Assert.DoesNotContain(Saved(game).Keys, k => k.StartsWith("Unsaved/", StringComparison.Ordinal));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_magnet_spins_the_compass_needle_and_stays_in_the_box_with_nothing_marked()
    {
        var game = After("Magnet");
        var needle = game.Object($"{Wall}/Desk/Compass");
        game.Tap("Canvas/UI/RightArrow");
        game.Tap(needle.Path);
        // Without a selected item the tap on the compass starts no animation, which shows that the
        // later spin is due to the magnet.
        Assert.Null(needle.Animator!.Playing);

        game.Tap($"{GameLook.Box}/Magnet");
        game.Tap(needle.Path);
        Assert.Equal(ItemUse.PlayTrigger, needle.Animator.Playing);
        // The rotation is read while the needle is in motion; it has only to differ from 0, as the
        // exact angle depends on the moment.
        game.Wait(0.6);
        Assert.NotEqual(0f, needle.Rotation);
        // One "Pi" in total, so the first tap without the magnet made no such sound.
        Assert.Equal(new[] { "Pi" }, game.Sounds().Where(s => s is "Pi"));
        Assert.Equal(new[] { "Magnet" }, game.Selected());
        Assert.DoesNotContain(true, Hints(game));
        Assert.Empty(game.Errors());
    }
}
