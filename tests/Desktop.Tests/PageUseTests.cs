using EscapeRoom.Platform.Desktop.Drawing;

namespace EscapeRoom.Desktop.Tests;

/// <summary>Which atlas page goes first when too much is held: the one left behind longest, never one near the view or just drawn.</summary>
public sealed class PageUseTests
{
    // Pages 0-3 drawn at frames 0, 5, 2 and 8; page 1 then found near the view; 20 frames on.
    private static PageUse Used()
    {
        var use = new PageUse();
        int[] drawnAt = [0, 5, 2, 8];
        for (int frame = 0; frame <= 8; frame++)
        {
            for (int page = 0; page < drawnAt.Length; page++)
                if (drawnAt[page] == frame) use.Drawn(page);
            use.NextFrame();
        }
        use.NewNear();
        use.Near(1);
        for (int i = 0; i < 11; i++) use.NextFrame();
        return use;
    }

    [Theory]
    // The oldest drawn (page 0) first; page 1 is near, so never.
    [InlineData(10, "", 0)]
    // Page 0 freed: then the next oldest, page 2; then page 3.
    [InlineData(10, "0", 2)]
    [InlineData(10, "0,2", 3)]
    // Only page 1, near, is left: none.
    [InlineData(10, "0,2,3", -1)]
    // Drawn within the last 15 frames (page 3, at frame 8 of 20) does not count as left behind.
    [InlineData(15, "0,2", -1)]
    public void The_stalest_page_left_behind_goes_first(int frames, string freed, int expected)
    {
        var gone = freed.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        Assert.Equal(expected, Used().Stalest(frames, page => !gone.Contains(page)));
    }

    [Fact]
    public void A_page_drawn_again_is_no_longer_the_stalest()
    {
        var use = Used();
        use.Drawn(0);
        use.NextFrame();
        Assert.Equal(2, use.Stalest(0, _ => true));
        // The view moved on: page 1 is not near any more, and was last marked at frame 9, after page 3 was drawn.
        Assert.Equal(0, use.Stalest(0, page => page is 0 or 1));
        use.NewNear();
        Assert.Equal(1, use.Stalest(0, page => page is 0 or 1));
        Assert.Equal(3, use.Stalest(0, page => page != 2));
    }
}
