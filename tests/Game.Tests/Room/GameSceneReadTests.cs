using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Room;

/// <summary>
/// What reading the shipped game scene allocates (its file and prefabs parsed, read, checked and
/// compiled): at the scene change all of it lands on the heap before the collector runs, on top
/// of what the title holds, and it set the game's peak of memory. It takes about 7.4 MiB; when
/// the YAML library's own tree was built and then copied into ours it took 11.7.
/// </summary>
public sealed class GameSceneReadTests
{
    // About 30 % above what it takes: room for the scene to grow, not for the read to come back.
    private const long Bound = 9_600L << 10;

    [Fact]
    public void Reading_the_game_scene_allocates_less_than_its_bound()
    {
        var setup = GameBootstrap.Load(TestContent.Shipped);
        // The first read also fills static tables and caches of the code it runs.
        setup.CreateLoader().Asset("GameScene");
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var loader = setup.CreateLoader();
            long before = GC.GetAllocatedBytesForCurrentThread();
            loader.Asset("GameScene");
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(least < Bound, $"reading GameScene allocated {least >> 10} KiB, the bound is {Bound >> 10} KiB");
    }
}
