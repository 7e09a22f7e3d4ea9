using System.Numerics;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Room;

public sealed class GameSceneTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void The_game_scene_loads_without_errors()
    {
        Assert.Empty(_fixture.Check("GameScene").Select(e => e.ToString()));
    }

    [Fact]
    public void A_restart_begins_on_the_start_view_whatever_view_was_shown()
    {
        var game = _fixture.Start();
        game.Tap("Canvas/UI/LeftArrow");
        game.Tap("Stage/DeskWall/DeskTop");
        Assert.Equal(new Vector3(20, 0, -10), game.Object("Main Camera").Position);
        game.Restart();
        Assert.Equal(new Vector3(0, 0, -10), game.Object("Main Camera").Position);
        game.Frames(1);
        Assert.Equal((true, true, false), (game.Active("Canvas/UI/LeftArrow"), game.Active("Canvas/UI/RightArrow"), game.Active("Canvas/UI/DownArrow")));
    }

    [Fact]
    public void Every_item_of_the_box_has_the_item_wiring_and_starts_outside_the_inventory()
    {
        var game = _fixture.Start();
        var items = game.Object(GameLook.Box).Children;
        Assert.True(items.Count >= 13);
        Assert.All(items, i => Assert.NotNull(i.GetScript<ItemSelect>()));
        Assert.All(items, i => Assert.False(i.ActiveSelf, i.Name));
        Assert.All(game.Slots(), s => Assert.Equal("-", s));
    }

    [Fact]
    public void A_restart_right_after_cleaning_the_mirror_keeps_the_grimy_one_gone()
    {
        var game = _fixture.Start();
        game.Give("Sponge");
        game.Tap("Canvas/UI/LeftArrow");
        game.TapItem("Sponge");
        game.Tap("Stage/DeskWall/MirrorGrimy");
        game.Wait(2.5);
        Assert.False(game.Active("Stage/DeskWall/MirrorGrimy"));
        Assert.True(game.Active("Canvas/UI"));
        Assert.Contains("Sponge", game.Sounds());

        game.Restart();

        Assert.False(game.Active("Stage/DeskWall/MirrorGrimy"));
        Assert.True(game.Active("Stage/DeskWall/MirrorClean"));
        Assert.False(game.Active($"{GameLook.Box}/Sponge"));
    }
}
