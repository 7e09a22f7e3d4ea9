using EscapeRoom.Explorer;
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Explorer;

// The keys leave a holder's NowPut out on the premise that a taken holder cannot be tapped;
// every probe checks it. The test room's gem stands above its holder's centre, so the holder
// stays in reach once taken: the premise fails there, and the probe says so.
public sealed class KeyPremiseTests : IDisposable
{
    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_taken_holder_that_can_still_be_tapped_is_a_key_problem_and_a_free_one_is_not()
    {
        using var d = new GameDriver(_fixture.ContentBundle, "Places");
        d.NewGame();
        d.Game.Object("Canvas/UI/ItemBox/GemRed").SetActive(true);
        d.Quiet();
        Assert.DoesNotContain(d.Probe().Problems, p => p.StartsWith("key:", StringComparison.Ordinal));
        foreach (var path in new[] { "Canvas/UI/ItemBox/GemRed", "Stage/Holder" })
        {
            d.Game.TapAt(d.Reach(path)!.Value);
            d.Quiet();
        }
        Assert.True(d.Game.Object("Stage/OnRed").ActiveSelf);
        Assert.Contains("key: the holder 'Stage/Holder' can be tapped while it is taken (NowPut), which the keys leave out", d.Probe().Problems);
    }
}
