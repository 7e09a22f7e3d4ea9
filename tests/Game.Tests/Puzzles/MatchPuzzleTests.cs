/*
 * Checks levers that test whether a list of marks is switched on and then either complete a step
 * or show an error. Start loads the board and can switch on mark B, the one that is missing for
 * success. A tap on a lever covers the screen, and the judgement follows one second later; with a
 * fade, the completion and its save come 2.5 seconds after that, otherwise within the judgement.
 * The levers differ in their settings: one fades, one is plain and one has an empty list.
 */
using System.Numerics;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Puzzles;

public sealed class MatchPuzzleTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Camera positions before and after a successful move; comparing with them shows whether the
    /// view moved.
    /// </summary>
    private static readonly Vector3 RoomView = new(0, 0, -10), CabinetView = new(10, 0, -10);

    private HeadlessGame Start(bool allActive)
    {
        var game = _fixture.Start("MatchBoard");
        // Set after the load and before any tap, because the judgement depends on the flag. Left
        // off, the same board gives a failed check.
        if (allActive) game.Object("Stage/Marks/B").SetActive(true);
        return game;
    }

    [Fact]
    public void A_faded_success_deletes_moves_and_chimes_at_the_judgement_and_completes_behind_the_fade()
    {
        var game = Start(allActive: true);
        var store = _fixture.Store;
        game.Tap("Stage/Lever");
        Assert.Equal((false, true), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.Equal(new[] { "Pi" }, game.Sounds());
        game.Wait(0.5);
        // Tap returns what was hit: the panel takes the tap, so a second lever cannot be pulled
        // while a judgement is pending.
        Assert.Equal(game.Object("Canvas/Panel"), game.Tap("Stage/PlainLever")); // covered while pending
        game.Wait(0.45);
        Assert.False(game.Active("Canvas/UI"));
        game.Wait(0.05); // the judgement, 1.0 s after the check
        Assert.Equal((true, false), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.Equal((false, false), (game.Active("Stage/Gem1"), game.Active("Stage/Gem2")));
        Assert.Equal(CabinetView, game.Object("Main Camera").Position);
        Assert.Equal("FadeInFadeOutLong", game.Object("Canvas/LongFade").Animator!.Playing);
        Assert.Equal(new[] { "Pi", "Pinpon" }, game.Sounds()); // the plain Move plays no sound
        Assert.Equal((true, false), (game.Active("Stage/Closed"), game.Active("Stage/Opened")));
        // Gems, view and sound change at the judgement, but nothing is stored until the completion
        // behind the fade.
        Assert.Equal(0, store.Saves);

        // The completion is due at 3.5 s after the tap; this wait ends at 3.45 s and the next one
        // reaches it.
        game.Wait(2.45);
        Assert.False(game.Active("Stage/Opened"));
        game.Wait(0.05); // Collect, 2.5 s after the judgement
        Assert.True(game.Active("Stage/Opened"));
        Assert.True(game.Active("Stage/Closed")); // in both lists: closed first, then opened
        Assert.True(store.Load<List<bool>>(SaveKeys.BoolList)[1]);
        Assert.True(store.Load<Dictionary<string, bool>>(SaveKeys.AllChildActiveStates)["Stage/Opened"]);
        Assert.False(game.Active("Stage/Error"));
    }

    [Fact]
    public void A_failed_check_shows_the_error_for_two_seconds_buzzes_and_changes_nothing_else()
    {
        var game = Start(allActive: false);
        game.Tap("Stage/Lever");
        // 1.02 s is just past the judgement. The later waits reach 2.97 s and 3.02 s, on both
        // sides of the moment the error goes out.
        game.Wait(1.02);
        Assert.Equal((true, false), (game.Active("Canvas/UI"), game.Active("Canvas/Panel")));
        Assert.True(game.Active("Stage/Error"));
        Assert.Equal(new[] { "Pi", "Bubu" }, game.Sounds());
        Assert.Equal((true, true), (game.Active("Stage/Gem1"), game.Active("Stage/Gem2")));
        Assert.Equal(RoomView, game.Object("Main Camera").Position);
        Assert.NotEqual("FadeInFadeOutLong", game.Object("Canvas/LongFade").Animator!.Playing);

        game.Wait(1.95);
        Assert.True(game.Active("Stage/Error"));
        game.Wait(0.05); // 2.0 s after the judgement
        Assert.False(game.Active("Stage/Error"));
        Assert.False(game.Active("Stage/Opened"));
        // The check only reads the marks, so the missing one stays off, and with no saves a
        // restart would not know of the attempt.
        Assert.False(game.Active("Stage/Marks/B"));
        Assert.Equal(0, _fixture.Store.Saves);
    }

    [Fact]
    public void Without_a_fade_the_completion_runs_within_the_judgement_and_a_second_check_completes_again()
    {
        var game = Start(allActive: true);
        var store = _fixture.Store;
        game.Tap("Stage/PlainLever");
        game.Wait(1.02);
        Assert.True(game.Active("Stage/Opened"));
        Assert.True(store.Load<List<bool>>(SaveKeys.BoolList)[0]);
        // Remembered so that the second completion can be told from the first. The test asks only
        // for more saves, not for a fixed number.
        int saves = store.Saves;
        Assert.Equal(new[] { "Pi", "Pinpon" }, game.Sounds());

        // Nothing marks the lever as used up: a second tap runs the whole check again, with the
        // same two sounds.
        game.Tap("Stage/PlainLever");
        game.Wait(1.02);
        Assert.True(store.Saves > saves);
        Assert.Equal(new[] { "Pi", "Pinpon", "Pi", "Pinpon" }, game.Sounds());
    }

    [Fact]
    public void An_empty_judge_list_succeeds_and_moves_the_view_without_a_fade()
    {
        // B is left off to show that an empty list passes whatever the marks are.
        var game = Start(allActive: false);
        game.Tap("Stage/EmptyLever");
        game.Wait(1.02);
        Assert.True(game.Active("Stage/Opened"));
        Assert.Equal(CabinetView, game.Object("Main Camera").Position);
        Assert.True(_fixture.Store.Load<List<bool>>(SaveKeys.BoolList)[2]);
    }

    [Fact]
    public void The_own_flag_counts_an_object_on_under_an_inactive_parent_is_active()
    {
        var game = Start(allActive: true);
        var judge = game.Object("Stage/Lever").GetScript<MatchPuzzle>()!;
        // C is switched on itself, but its parent is off, so it is not active in the hierarchy.
        // The check still accepts it and fails only once C's own flag is cleared.
        Assert.False(game.Object("Stage/Marks/Shelf/C").ActiveInHierarchy);
        Assert.True(judge.AreAllObjectsActive());
        game.Object("Stage/Marks/Shelf/C").SetActive(false);
        Assert.False(judge.AreAllObjectsActive());
    }

    [Fact]
    public void An_emptied_judge_entry_at_run_time_is_an_error_line_and_fails_the_check()
    {
        var game = Start(allActive: true);
        // Index 1 is reported as entry 2, since the message counts from one. The missing entry
        // makes the check fail with the usual buzz and does not end it with an exception.
        game.Object("Stage/Lever").GetScript<MatchPuzzle>()!.objectList[1] = null;
        game.Tap("Stage/Lever");
        game.Wait(1.02);
        Assert.Contains("MatchPuzzle on 'Stage/Lever': objectList entry 2 is missing: a judge list skips no entries", game.Errors());
        Assert.Equal(new[] { "Pi", "Bubu" }, game.Sounds());
        Assert.False(game.Active("Stage/Opened"));
    }
}
