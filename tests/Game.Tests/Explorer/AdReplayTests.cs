using EscapeRoom.Explorer;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Explorer;

// Whether a rewarded ad is ready lives only in the ad network's memory, which no key holds: a
// way replayed on a re-created state may meet an ad its first play did not, or miss one it
// closed. Played again, the way closes what comes up and arrives where it did.
public sealed class AdReplayTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private static readonly ExploreAction Hint = new("hint", new[]
    {
        ActionStep.Tap("Canvas/UI/MenuButton"), ActionStep.Tap("Canvas/Windows/MenuWindow/Hints"), ActionStep.Tap("Canvas/Windows/HintWindow/HintButton"),
    });

    private static readonly ExploreAction HintWithAd = new("hint", Hint.Steps.Append(ActionStep.WaitAd).Append(ActionStep.CloseAd).ToArray());

    // A new game with its rewarded ad loaded, or with it just spent (the next is still loading).
    private GameDriver Driver(bool adReady)
    {
        var d = new GameDriver(_fixture.ContentBundle, "GameScene");
        d.NewGame();
        d.Game.Wait(1);
        if (!adReady)
        {
            Assert.NotNull(d.Apply(HintWithAd));
            Assert.NotNull(d.Settle());
            Assert.False(d.Game.Object("Canvas/HintPanels/Hint0Hint").ActiveSelf);
        }
        return d;
    }

    [Theory]
    [InlineData(true, false)]   // first played with no ad; now one comes up
    [InlineData(false, true)]   // first played closing an ad; now none comes up
    public void A_way_played_again_closes_what_comes_up_and_arrives_where_it_did(bool adReady, bool recordedWithAd)
    {
        var recorded = recordedWithAd ? HintWithAd : Hint;
        using var d = Driver(adReady);
        using var first = Driver(!adReady);
        Assert.NotNull(first.Apply(recorded));
        Assert.Null(first.Game.Host.Services.Ads.Showing);

        Assert.NotNull(d.ApplyAgain(recorded));

        Assert.Null(d.Game.Host.Services.Ads.Showing);
        Assert.Equal(first.Probe().Key, d.Probe().Key);
        Assert.True(d.Game.Object("Canvas/HintPanels/Hint0Hint").ActiveSelf);
    }
}
