/*
 * Runs the kinds of item use in the Use scene and compares what they change at fixed times after
 * the tap. The usual path is to give an item, select it in the item box and tap an object. That
 * consumes the item, puts a panel over the room and sets a hint flag, and a later completion step
 * switches objects, brings back the UI and saves. Spinner differs: it only plays a sound and an
 * animation and leaves the item selected. State packs all of this into one line of text, and the
 * fixture's store counts the saves.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Interactions;

public sealed class ItemUseTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    // What a use can change, as one line: + on, - off; the sounds played since the tap after the bar.
    private static string State(HeadlessGame game, CountingFileStore store, string used)
    {
        string F(string label, bool on) => label + (on ? "+" : "-");
        var hints = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        // Saved asks whether the key exists, so it shows that a save has happened and not how
        // many. Far needs the camera at exactly x 20, so a camera on its way there still reads as
        // Far-.
        var flags = string.Join(" ",
            F("UI", game.Active("Canvas/UI")), F("Panel", game.Active("Canvas/Panel")),
            F("Tool", game.Active($"{GameLook.Box}/Tool")), F("Gift", game.Active($"{GameLook.Box}/Gift")),
            F("Shown", game.Active("Stage/Shown")), F("Gone", game.Active("Stage/Gone")), F("Both", game.Active("Stage/Both")),
            F("Self", game.Active(used)), F("Flash", game.Active("Stage/Flash")),
            F("Hint", hints.boolList[2]), F("Saved", store.KeyExists(SaveKeys.AllChildActiveStates)),
            F("Far", game.Object("Main Camera").Position.X == 20));
        return flags + " | " + string.Join(" ", game.Sounds());
    }

    /// <summary>
    /// The space after the bar belongs to the text: State writes the bar first and then joins the
    /// sounds, which gives nothing when none were played.
    /// </summary>
    private const string Before = "UI+ Panel- Tool+ Gift- Shown- Gone+ Both+ Self+ Flash- Hint- Saved- Far- | ";
    /// <summary>
    /// Both is off at the end for Plain and Giver but on for Chest: an object listed to open and to
    /// close ends as the later of the two switches leaves it, and the variants differ in that
    /// order.
    /// </summary>
    private const string PlainDone = "UI+ Panel- Tool- Gift- Shown+ Gone- Both- Self+ Flash- Hint+ Saved+ Far+ | Starting Pinpon";

    /// <summary>
    /// The times bracket the completion step: between 0.9 and 1.0 s for Plain, Giver and Chest,
    /// between 2.4 and 2.5 s for Glass and Grime. Those last two also switch themselves off, seen
    /// as Self-. Spinner repeats one line, as nothing changes after its tap.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Timelines => new()
    {
        // object, at 0 s, at 0.9 s, at 1.0 s, at 2.4 s, at 2.5 s
        {
            "Stage/Plain",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash+ Hint+ Saved- Far- | Starting",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash+ Hint+ Saved- Far- | Starting",
            PlainDone, PlainDone, PlainDone
        },
        {
            "Stage/Giver",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash+ Hint+ Saved- Far- | Starting",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash+ Hint+ Saved- Far- | Starting",
            "UI+ Panel- Tool- Gift+ Shown+ Gone- Both- Self+ Flash- Hint+ Saved+ Far+ | Starting Pinpon",
            "UI+ Panel- Tool- Gift+ Shown+ Gone- Both- Self+ Flash- Hint+ Saved+ Far+ | Starting Pinpon",
            "UI+ Panel- Tool- Gift+ Shown+ Gone- Both- Self+ Flash- Hint+ Saved+ Far+ | Starting Pinpon"
        },
        {
            "Stage/Spinner",
            "UI+ Panel- Tool+ Gift- Shown- Gone+ Both+ Self+ Flash- Hint- Saved- Far- | Pi",
            "UI+ Panel- Tool+ Gift- Shown- Gone+ Both+ Self+ Flash- Hint- Saved- Far- | Pi",
            "UI+ Panel- Tool+ Gift- Shown- Gone+ Both+ Self+ Flash- Hint- Saved- Far- | Pi",
            "UI+ Panel- Tool+ Gift- Shown- Gone+ Both+ Self+ Flash- Hint- Saved- Far- | Pi",
            "UI+ Panel- Tool+ Gift- Shown- Gone+ Both+ Self+ Flash- Hint- Saved- Far- | Pi"
        },
        {
            "Stage/Glass",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | ",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | ",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | ",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | ",
            "UI+ Panel- Tool- Gift- Shown+ Gone- Both+ Self- Flash- Hint+ Saved+ Far- | Mirror"
        },
        {
            "Stage/Grime",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | Sponge",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | Sponge",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | Sponge",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | Sponge",
            "UI+ Panel- Tool- Gift- Shown+ Gone- Both+ Self- Flash- Hint+ Saved+ Far- | Sponge"
        },
        {
            "Stage/Chest",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | Key",
            "UI- Panel+ Tool- Gift- Shown- Gone+ Both+ Self+ Flash- Hint+ Saved- Far- | Key",
            "UI+ Panel- Tool- Gift- Shown+ Gone- Both+ Self+ Flash- Hint+ Saved+ Far- | Key Pinpon",
            "UI+ Panel- Tool- Gift- Shown+ Gone- Both+ Self+ Flash- Hint+ Saved+ Far- | Key Pinpon",
            "UI+ Panel- Tool- Gift- Shown+ Gone- Both+ Self+ Flash- Hint+ Saved+ Far- | Key Pinpon"
        },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Each_variant_follows_its_timeline(string used, string at0, string at09, string at10, string at24, string at25)
    {
        var game = _fixture.Start("Use");
        var store = _fixture.Store;
        game.Give("Tool");
        game.TapItem("Tool");
        // Giving and selecting the item must leave nothing else changed, so that each later
        // difference comes from the tap on the object.
        Assert.Equal(Before, State(game, store, used));

        Assert.Equal(game.Object(used), game.Tap(used));
        Assert.Equal(at0, State(game, store, used));
        // The waits add up to the column times: 0.9, then 1.0, 2.4 and 2.5 s after the tap.
        game.Wait(0.9);
        Assert.Equal(at09, State(game, store, used));
        game.Wait(0.1);
        Assert.Equal(at10, State(game, store, used));
        game.Wait(1.4);
        Assert.Equal(at24, State(game, store, used));
        game.Wait(0.1);
        Assert.Equal(at25, State(game, store, used));
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// The same six objects as in Timelines; a new variant has to be added to both lists to be
    /// covered here too.
    /// </summary>
    public static TheoryData<string> Variants => new() { "Stage/Plain", "Stage/Giver", "Stage/Spinner", "Stage/Glass", "Stage/Grime", "Stage/Chest" };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Without_the_item_selected_a_tap_does_nothing_and_plays_nothing(string used)
    {
        var game = _fixture.Start("Use");
        var store = _fixture.Store;
        game.Give("Other", "Tool");
        game.Tap(used);              // nothing selected
        game.TapItem("Other");
        game.Tap(used);              // another item selected
        // Longer than the slowest timeline of 2.5 s, so a step that was wrongly started would have
        // shown by now.
        game.Wait(3);
        Assert.Equal(Before, State(game, store, used));
    }

    [Theory]
    [InlineData("Stage/Plain", "UseItem")]
    [InlineData("Stage/Glass", "Mirror")]
    [InlineData("Stage/Chest", "Safe")]
    public void A_second_tap_within_the_transition_does_nothing(string used, string variant)
    {
        var game = _fixture.Start("Use");
        var store = _fixture.Store;
        game.Give("Tool");
        game.TapItem("Tool");
        game.Tap(used);
        var sounds = game.Sounds();

        Assert.Equal(game.Object("Canvas/Panel"), game.Tap(used));   // the panel covers the room
        // GetMethod finds public methods only, by exact name. A renamed variant gives null here,
        // and the test then stops with a NullReferenceException instead of a failed check.
        typeof(ItemUse).GetMethod(variant)!.Invoke(game.Object(used).GetScript<ItemUse>(), null); // and a stray call finds nothing selected

        Assert.Equal(sounds, game.Sounds());
        game.Wait(3);
        // The counter counts writes, not uses: one use makes three, so a second use that got
        // through would make six.
        Assert.Equal(3, store.Saves); // one progress save: inventory, stage, hint flags
    }

    [Fact]
    public void Without_clip_image_or_view_the_plain_use_still_runs_every_other_step()
    {
        var game = _fixture.Start("Use");
        var store = _fixture.Store;
        var use = game.Object("Stage/Plain").GetScript<ItemUse>()!;
        use.audioSource = null;
        use.TransisionImage = null;
        use.move = null;
        game.Give("Tool");
        game.TapItem("Tool");
        game.Tap("Stage/Plain");
        game.Wait(1.0);
        // Compared with PlainDone, only the Starting sound and the camera move are missing. Each
        // missing part is skipped on its own, and the item, the hint flag, the switches and the
        // save still go through.
        Assert.Equal("UI+ Panel- Tool- Gift- Shown+ Gone- Both- Self+ Flash- Hint+ Saved+ Far- | Pinpon", State(game, store, "Stage/Plain"));
    }

    [Theory]
    [InlineData("Stage/Plain")]
    [InlineData("Stage/Giver")]
    public void The_own_clip_plays_on_the_own_player_and_follows_the_sound_switch(string used)
    {
        var game = _fixture.Start("Use");
        game.Give("Tool");
        game.TapItem("Tool");
        // Drops what giving and selecting played, so the history holds only what the use itself
        // starts.
        game.Audio.Clear();
        game.Tap(used);
        // Single throws when the clip was played twice or not at all, so this also checks that it
        // started exactly once.
        Assert.Equal(used, game.Audio.History.Single(p => p.Clip == "Starting").Player);

        // The switch has to be stored before the game starts, so the muted run gets a fixture and
        // a store of its own.
        using var muted = new GameFixture();
        muted.Store.Save(SaveKeys.EffectOff, true, SaveKeys.SettingsFile);
        var quiet = muted.Start("Use");
        quiet.Give("Tool");
        quiet.TapItem("Tool");
        quiet.Tap(used);
        // Reaches the completion step, so its Pinpon must be silent too and not only the opening
        // clip.
        quiet.Wait(1.0);
        Assert.Empty(quiet.Sounds());
    }

    [Fact]
    public void The_returned_item_claims_the_lowest_slot_free_after_the_row_closed_up()
    {
        var game = _fixture.Start("Use");
        game.Give("Tool", "Other");
        game.TapItem("Tool");
        game.Tap("Stage/Giver");
        // The gift arrives with the completion step, not with the tap.
        Assert.False(game.Active($"{GameLook.Box}/Gift"));
        game.Wait(1.0);
        // Tool held the first slot and Other the second. Using Tool moves Other up to the first,
        // so Gift takes the second; were the gift placed before the row closed up, it would land
        // elsewhere.
        Assert.Equal(new[] { "Other", "Gift", "-", "-", "-", "-", "-", "-" }, game.Slots());
        Assert.Empty(game.OpenDetails());
    }

    [Fact]
    public void The_mirror_saves_before_it_disappears_so_its_own_flag_waits_for_the_next_save()
    {
        var game = _fixture.Start("Use");
        var store = _fixture.Store;
        game.Give("Tool");
        game.TapItem("Tool");
        game.Tap("Stage/Glass");
        Assert.Equal("FadeInFadeOutLong", game.Object("Canvas/Fade").Animator!.Playing);
        game.Wait(2.5);
        Assert.False(game.Active("Stage/Glass"));
        // The object is already off in the scene, but the saved map still has it on, because the
        // save ran before the switch. The hint flag was set at the tap, so it is in the save.
        Assert.True(store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates)["Stage/Glass"]);
        Assert.True(store.Load<List<bool>>(SaveKeys.BoolList)[2]);
    }

    [Fact]
    public void The_completion_step_switches_close_before_open_so_an_object_in_both_ends_active()
    {
        var game = _fixture.Start("Use");
        game.Give("Tool");
        game.TapItem("Tool");
        game.Tap("Stage/Chest"); // Safe: the completion step one second later
        game.Wait(1.0);
        Assert.True(game.Active("Stage/Both"));
        Assert.True(game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolList[2]);
        // The save holds the final value, so it was written after both switches and not between
        // them.
        Assert.True(((Dictionary<string, bool>)_fixture.Saved()[SaveKeys.AllChildActiveStates])["Stage/Both"]);
    }

    [Fact]
    public void The_animation_variant_replays_on_every_tap_while_the_item_stays_selected()
    {
        var game = _fixture.Start("Use");
        var store = _fixture.Store;
        game.Give("Tool");
        game.TapItem("Tool");
        game.Tap("Stage/Spinner");
        Assert.Equal("Play", game.Object("Stage/Spinner").Animator!.Playing);
        game.Wait(1.2);
        game.Tap("Stage/Spinner");
        Assert.Equal("Play", game.Object("Stage/Spinner").Animator!.Playing);
        // One Pi for each tap: the item is not consumed, so the second tap passes the same
        // selection check as the first.
        Assert.Equal(new[] { "Pi", "Pi" }, game.Sounds());
        Assert.True(game.Selection("Tool").SelectSwitch);
        // The animation changes no progress, so it must not write any.
        Assert.Equal(0, store.Saves);
    }
}
