/*
 * Replays short scripts of mouse events through MissedClickLedger and compares the taps it hands
 * back after each frame. Run turns a script into calls: the raw presses and releases of a frame go
 * in first, then EndFrame closes it with raylib's report, focus and pointer position. The ledger
 * carries state between frames, so each script gets a new one.
 */
using EscapeRoom.Platform.Desktop.Input;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// Raw button events against raylib's releases, frame by frame. A frame is written
/// "raw/raylib": P and R are raw presses and releases in the order they were read, r is a
/// release raylib reported that frame. The expected taps are one digit per frame.
/// </summary>
public sealed class MissedClickLedgerTests
{
    /// <summary>
    /// In "PR/- /- /-" the first EndFrame gives 0, because raylib may still report the click a
    /// frame late. The second gives 1, as no report came, and the third gives 0, so the click is
    /// tapped once: "010".
    /// </summary>
    [Theory]
    [InlineData("raylib saw it in the same frame", "PR/r /- /-", "000")]
    [InlineData("raylib saw it a frame after the raw events", "PR/- /r /-", "000")]
    [InlineData("raylib saw it a frame before the raw events", "/r PR/- /- /-", "0000")]
    [InlineData("raw only: lost, tapped a frame later", "PR/- /- /-", "010")]
    [InlineData("two fast clicks in one frame, raylib saw neither", "PRPR/- /-", "02")]
    [InlineData("two fast clicks in one frame, raylib saw one", "PRPR/r /-", "01")]
    [InlineData("press this frame, release next, raylib saw it", "P/- R/r /-", "000")]
    [InlineData("press this frame, release next, raylib saw it late", "P/- R/- /r /-", "0000")]
    [InlineData("press this frame, release next, raylib saw nothing", "P/- R/- /- /-", "0010")]
    [InlineData("a release whose press came before we listened", "R/- /- /-", "000")]
    [InlineData("an old raylib release does not swallow a later lost click", "/r /- PR/- /- /-", "00010")]
    [InlineData("one seen, one lost, a frame apart", "PR/r PR/- /- /-", "0010")]
    public void Missed_taps_per_frame(string why, string frames, string expected)
    {
        var taps = Run(frames, focused: true, inside: true);
        Assert.True(taps == expected, $"{why}: expected taps {expected}, got {taps}");
    }

    /// <summary>
    /// With focus and pointer inside, the same frames give "010" in the table above.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_lost_click_is_not_tapped_without_focus_or_outside_the_window(bool focused, bool inside) =>
        Assert.Equal("000", Run("PR/- /- /-", focused, inside));

    [Fact]
    public void A_click_dropped_while_unfocused_is_not_tapped_once_focus_returns()
    {
        var ledger = new MissedClickLedger();
        ledger.RawPress();
        ledger.RawRelease();
        Assert.Equal(0, ledger.EndFrame(false, focused: true, pointerInside: true));
        // This is the frame in which the click would have been tapped; without focus it is
        // dropped, not held back, so the next frame gives 0 as well.
        Assert.Equal(0, ledger.EndFrame(false, focused: false, pointerInside: true));
        Assert.Equal(0, ledger.EndFrame(false, focused: true, pointerInside: true));
    }

    private static string Run(string frames, bool focused, bool inside)
    {
        var ledger = new MissedClickLedger();
        var taps = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            // A frame without raw events, such as "/r", splits into an empty first part, so only
            // EndFrame is called.
            var parts = frame.Split('/');
            foreach (var c in parts[0])
                if (c == 'P') ledger.RawPress();
                else ledger.RawRelease();
            taps.Append(ledger.EndFrame(parts[1] == "r", focused, inside));
        }
        return taps.ToString();
    }
}
