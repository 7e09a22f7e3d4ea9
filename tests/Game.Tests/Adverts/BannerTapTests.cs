/*
 * Checks that the banner takes taps inside its strip and leaves the rest of the screen to the
 * scene. Both tests wait 1.2 seconds first, so that the banner has loaded, and then compare what
 * the tap hit with the links the game opened.
 */
using System.Numerics;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Ads;

namespace EscapeRoom.Game.Tests.Adverts;

/// <summary>The banner's strip takes its taps: it opens the other game's page, as the full-screen card does.</summary>
public sealed class BannerTapTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("GameScene")]
    [InlineData("Title")]
    public void A_tap_on_the_banner_opens_the_other_game_and_reaches_nothing_beneath(string scene)
    {
        var game = _fixture.Start(scene);
        var ads = game.Host.Services.Ads;
        var actions = new List<string>();
        ads.Activity += (kind, action) => { if (kind == "banner") actions.Add(action); };
        game.Wait(1.2);
        var banner = Assert.IsType<BannerView>(ads.Banner);
        // Computed from the current viewport and the banner's own size and position, so the tap
        // point follows the layout.
        var strip = HouseAdLayout.Banner(game.Host.Geometry.Viewport, banner.Size, banner.Position);

        // Aims at 90% of the width and half the height; null means that no scene object received
        // the tap.
        Assert.Null(game.TapAt(new Vector2(strip.X + strip.Width * 0.9f, strip.Y + strip.Height / 2)));

        Assert.Equal(new[] { game.Host.Services.Settings.OtherGameUrl }, game.Links.Opened);
        Assert.Contains("clicked", actions);
        Assert.Equal(scene, game.Scene.Name);
    }

    [Fact]
    public void A_tap_beside_the_banner_is_the_scenes_as_before()
    {
        var game = _fixture.Start();
        game.Wait(1.2);
        Assert.Equal("Canvas/UI/RightArrow", game.Tap("Canvas/UI/RightArrow")?.Path);
        Assert.Empty(game.Links.Opened);
    }
}
