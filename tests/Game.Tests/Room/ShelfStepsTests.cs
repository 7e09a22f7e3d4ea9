using System.Text.Json;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Headless;

namespace EscapeRoom.Game.Tests.Room;

// The shelf wall's steps, 3, 5, 6, 9 and 11 (tests/Game.Tests/Room/Steps), played in order on
// one data folder from a new game with the other walls' steps between them, each followed by
// a restart; and the shelf's puzzles where they refuse: the closed lid, a wrong tune, a wrong
// arrangement of the gems.
public sealed class ShelfStepsTests
{
    private const string Wall = "Stage/ShelfWall/";
    private const string Box = RoomRun.Box;
    private const string Puzzle = "Unsaved/ShelfUnsaved/MusicBoxPuzzle";
    private static readonly int[] Mine = { 3, 5, 6, 9, 11 };

    private static bool On(JsonElement dump, string path) => RoomRun.Active(dump, path);

    private static string[] Clips(RoomRun run, string player) =>
        run.Events("sound").Where(s => s.GetProperty("player").GetString() == player).Select(s => s.GetProperty("clip").GetString()!).ToArray();

    [Fact]
    public void Each_shelf_step_solves_its_hint_leaves_its_finds_and_comes_back_the_same_after_a_restart()
    {
        using var fixture = new GameFixture();
        int from = 0;
        foreach (int n in Mine)
        {
            PlayUpTo(fixture, n - 1, from);
            from = n + 1;
            var run = RoomRun.Play(fixture, RoomSteps.Lines(n).Append("- dump: true").Append("- restart: true").Append("- frames: 1").Append("- dump: true"), $"step{n:00}.yaml");
            Assert.Empty(run.Problems());
            var (end, restarted) = (run.Dumps[0], run.Dumps[1]);
            var held = RoomRun.Held(end);

            Assert.Equal(Enumerable.Range(0, RoomSteps.Count + 1).Select(k => k <= n), RoomRun.Hints(end));
            Assert.True(RoomRun.Camera(end) is [0, 0, -10], $"step {n} ends away from the door wall");
            Assert.True(On(end, "Canvas/UI") && !On(end, "Canvas/Panel"), $"step {n} ends with the room covered");

            // Every step's state comes back whole (the film's, which saves nothing, too: the crank
            // put up its last frame and opened the lid, and the film's end gives them back).
            Assert.Empty(RoomRun.Persisted(end).Except(RoomRun.Persisted(restarted)));

            switch (n)
            {
                case 3:
                    Assert.Contains("Crank", held);
                    Assert.DoesNotContain("Book", held);
                    Assert.True(On(end, $"{Wall}ShelfBook") && On(end, $"{Wall}NookOpen"));
                    Assert.False(On(end, $"{Wall}Gap") || On(end, $"{Wall}NookClosed") || On(end, $"{Wall}NookCrank") || On(end, "Stage/DoorWall/Book"));
                    break;
                case 5:
                    Assert.DoesNotContain("Crank", held);
                    Assert.True(On(end, $"{Wall}ProjectorCranked") && On(end, $"{Wall}PlayButton") && On(end, $"{Wall}LidOpen") && On(end, $"{Wall}FilmLastFrame"));
                    // The wall shows the lid open, so the music box reads as playable from there.
                    Assert.True(On(end, $"{Wall}MusicBoxLidUp"));
                    Assert.False(On(end, $"{Wall}Projector") || On(end, $"{Wall}Film") || On(end, $"{Wall}Lid") || On(end, $"{Wall}CrankTurning"));
                    // The projector's own clip on its own player, and the view on the screen for the film.
                    Assert.Equal(new[] { "Starting" }, Clips(run, $"{Wall}Projector"));
                    break;
                case 6:
                    Assert.Contains("Coin2", held);
                    Assert.Contains("Coin3", held);
                    Assert.True(On(end, $"{Wall}DrawerOpen") && !On(end, $"{Wall}Drawer"));
                    Assert.False(On(end, $"{Wall}MusicBoxLidUp"));   // the lid shut again, on the wall too
                    Assert.All(Enumerable.Range(0, 5), i => Assert.False(On(end, $"{Puzzle}/Lamp{i}/On")));
                    // The music box's tune on the puzzle's own player stands in for the chime.
                    Assert.Equal(new[] { "MusicBoxTune" }, Clips(run, Puzzle));
                    Assert.DoesNotContain(run.Events("sound"), s => s.GetProperty("clip").GetString() == "Bubu");
                    break;
                case 9:
                    Assert.Contains("PunchCard1", held);
                    Assert.Contains("Battery3", held);
                    Assert.Contains("Coin5", held);
                    Assert.DoesNotContain(held, i => i.StartsWith("Gem", StringComparison.Ordinal));
                    Assert.True(new[] { "SetBlue", "SetRed", "SetGreen", "LeverDown", "PedestalsSolved", "CabinetOpen" }.All(o => On(end, Wall + o)));
                    // Solved pedestals give nothing back: no takeable gem, no socket, no lever, the doors gone.
                    Assert.DoesNotContain(new[] { "Blue1", "Red2", "Green3", "Socket1", "Socket2", "Socket3", "Lever", "Cabinet" }, o => On(end, Wall + o));
                    break;
                case 11:
                    Assert.Contains("PunchCard3", held);
                    Assert.DoesNotContain(held, i => i.StartsWith("Coin", StringComparison.Ordinal));
                    Assert.Equal(new[] { false, false, false, false, false, true }, Enumerable.Range(0, 6).Select(i => On(end, $"{Wall}CoinSlot/Count{i}")));
                    Assert.True(On(end, $"{Wall}ChuteOpen") && !On(end, $"{Wall}ChuteClosed"));
                    Assert.Equal(InsertCoin.FullIndex, end.GetProperty("saves").GetProperty(SaveKeys.ProgressFile).GetProperty(SaveKeys.CurrentIndex).GetInt32());
                    break;
            }
        }
    }

    // The step files from to last, on the fixture's folder.
    private static void PlayUpTo(GameFixture fixture, int last, int from)
    {
        for (int n = from; n <= last; n++)
            Assert.Empty(RoomRun.Play(fixture, RoomSteps.Lines(n), $"step{n:00}.yaml").Problems());
    }

    // Taps through the real routing; each must reach what it aims at unless told otherwise.
    private static void Taps(HeadlessGame game, params string[] paths)
    {
        foreach (var p in paths) Assert.Equal(p, game.Tap(p)?.Path);
    }

    private static void ToShelf(HeadlessGame game) => Taps(game, "Canvas/UI/RightArrow", "Canvas/UI/RightArrow");

    private static string Lit(HeadlessGame game) => string.Concat(Enumerable.Range(0, 5).Select(i => game.Active($"{Puzzle}/Lamp{i}/On") ? '*' : game.Active($"{Puzzle}/Lamp{i}/Off") ? 'o' : '?'));

    [Fact]
    public void The_closed_lid_takes_the_keys_taps_until_the_film_has_run()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start();
        ToShelf(game);
        Taps(game, $"{Wall}MusicBoxSpot");
        foreach (var key in new[] { "KeyRed", "KeyBlue", "KeyYellow", "KeyGreen" })
            Assert.Equal($"{Wall}Lid", game.Tap(Wall + key)?.Path);
        Assert.Equal("ooooo", Lit(game));
        Assert.DoesNotContain("Kati", game.Sounds());
    }

    [Fact]
    public void A_wrong_tune_buzzes_and_forgets_leaving_the_view_forgets_and_the_right_tune_still_opens_the_drawer()
    {
        using var fixture = new GameFixture();
        PlayUpTo(fixture, 5, 0);
        var game = fixture.Start();
        // After the restart the lid is still open and the last frame up; the film plays again.
        ToShelf(game);
        Taps(game, $"{Wall}ScreenSpot", $"{Wall}PlayButton");
        game.Wait(3.2);
        Taps(game, "Canvas/UI/DownArrow", $"{Wall}MusicBoxSpot");

        Taps(game, $"{Wall}KeyRed", $"{Wall}KeyBlue", $"{Wall}KeyYellow", $"{Wall}KeyGreen");
        Assert.Equal("****o", Lit(game));
        Taps(game, $"{Wall}KeyBlue");
        game.Wait(1.1);
        Assert.Equal("Bubu", game.Sounds()[^1]);
        Assert.Equal("ooooo", Lit(game));
        Assert.False(game.Active($"{Wall}DrawerOpen"));

        // Two presses, down to the wall and back: the presses are gone.
        Taps(game, $"{Wall}KeyRed", $"{Wall}KeyBlue");
        Assert.Equal("**ooo", Lit(game));
        Taps(game, "Canvas/UI/DownArrow");
        game.Frames(1);
        Assert.Equal("ooooo", Lit(game));
        Taps(game, $"{Wall}MusicBoxSpot", $"{Wall}KeyRed", $"{Wall}KeyBlue", $"{Wall}KeyYellow", $"{Wall}KeyBlue", $"{Wall}KeyGreen");
        game.Wait(1.1 + 5.0);
        Assert.True(game.Active($"{Wall}DrawerOpen") && game.Active($"{Wall}DrawerCoin2") && game.Active($"{Wall}DrawerCoin3"));
        Assert.Equal("ooooo", Lit(game));
        Assert.Empty(game.Errors());
    }

    // Solved, the music box closes over its keys: the tune played again would open the drawer
    // again and give back its coins, one already fed among them.
    [Fact]
    public void Once_the_tune_has_opened_the_drawer_it_cannot_be_played_again_for_its_coins()
    {
        using var fixture = new GameFixture();
        PlayUpTo(fixture, 6, 0);
        var game = fixture.Start();
        ToShelf(game);
        Taps(game, $"{Wall}GumballSpot", $"{Box}Coin2", $"{Wall}CoinSlot", "Canvas/UI/DownArrow", $"{Wall}MusicBoxSpot");
        Assert.True(game.Active($"{Wall}Lid") && !game.Active($"{Wall}LidOpen"));
        foreach (var key in new[] { "KeyRed", "KeyBlue", "KeyYellow", "KeyBlue", "KeyGreen" })
            Assert.Equal($"{Wall}Lid", game.Tap(Wall + key)?.Path);
        game.Wait(1.1 + 5.0);
        Assert.False(game.Active($"{Wall}DrawerCoin2") || game.Active($"{Wall}DrawerCoin3"));
        Assert.False(game.Active($"{Box}Coin2"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_lever_refuses_a_wrong_arrangement_a_placed_gem_covers_its_socket_and_comes_back_and_the_right_one_opens_the_cabinet()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start();
        game.Give("GemRed", "GemGreen", "GemBlue");
        ToShelf(game);
        Taps(game, $"{Wall}PedestalsSpot");

        // Red on the left: a tap there now reaches the gem, which comes back, never a second gem.
        Taps(game, $"{Box}GemRed", $"{Wall}Socket1", $"{Box}GemBlue");
        Assert.Equal($"{Wall}Red1", game.Tap($"{Wall}Socket1")?.Path);
        Assert.Equal(new[] { "GemRed" }, game.OpenDetails());
        Assert.False(game.Active($"{Wall}Blue1"));
        Taps(game, $"{Box}GemRed/Detail/Back");
        // A wrong arrangement: red, blue, green.
        Taps(game, $"{Box}GemRed", $"{Wall}Socket1", $"{Box}GemBlue", $"{Wall}Socket2", $"{Box}GemGreen", $"{Wall}Socket3");
        Assert.DoesNotContain(game.Slots(), s => s.StartsWith("Gem", StringComparison.Ordinal));

        Taps(game, $"{Wall}Lever");
        game.Wait(1.1);
        Assert.Equal("Bubu", game.Sounds()[^1]);
        Assert.True(game.Active($"{Wall}Lever") && game.Active($"{Wall}Cabinet") && !game.Active($"{Wall}CabinetOpen"));

        // Red and blue back to the box (each with its detail view), then as the film shows.
        Taps(game, $"{Wall}Red1", $"{Box}GemRed/Detail/Back", $"{Wall}Blue2", $"{Box}GemBlue/Detail/Back", $"{Wall}Green3", $"{Box}GemGreen/Detail/Back");
        Taps(game, $"{Box}GemBlue", $"{Wall}Socket1", $"{Box}GemRed", $"{Wall}Socket2", $"{Box}GemGreen", $"{Wall}Socket3", $"{Wall}Lever");
        game.Wait(1.1);
        // The view is back on the wall behind the fade; the cabinet opens 2.5 s after the pull's verdict.
        Assert.Equal(new[] { 20f, 0f }, new[] { game.Object("Main Camera").Position.X, game.Object("Main Camera").Position.Y });
        game.Wait(5.0);
        Assert.True(new[] { "CabinetOpen", "CabinetCard", "CabinetBattery", "CabinetCoin", "SetBlue", "SetRed", "SetGreen" }.All(o => game.Active(Wall + o)));
        Assert.DoesNotContain(new[] { "Lever", "Cabinet", "Blue1", "Red2", "Green3" }, o => game.Active(Wall + o));
        Assert.True(game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!.boolList[9]);
        Assert.Empty(game.Errors());
    }
}
