using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Wiring;

// Scenes from files are checked before they run; these faults can only come from wiring
// changed while playing, and must end in an ERROR line, not a crash.
public sealed class RunTimeFaultTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Using_an_object_that_is_no_item_is_an_error_line_naming_script_object_and_field()
    {
        var game = _fixture.Start("Use");
        game.Object("Stage/Chest").GetScript<ItemUse>()!.Item = game.Object("Stage/Gone");
        game.Tap("Stage/Chest");
        var error = Assert.Single(game.Errors());
        Assert.Equal("ItemUse on 'Stage/Chest': Item object 'Stage/Gone' has no ItemSelect script", error);
        Assert.True(game.Active("Canvas/UI"));
        Assert.Empty(game.Sounds());
    }

    [Fact]
    public void An_item_without_its_box_is_an_error_line_and_claims_nothing()
    {
        var game = _fixture.Start("Use");
        game.Selection("Other").ItemBox = null;
        game.Give("Other", "Tool");
        Assert.Contains(game.Errors(), e => e.Contains("ItemSelect on 'Canvas/UI/ItemBox/Other'") && e.Contains("ItemBox"));
        Assert.Equal(new[] { "Tool", "-", "-", "-", "-", "-", "-", "-" }, game.Slots());
    }
}
