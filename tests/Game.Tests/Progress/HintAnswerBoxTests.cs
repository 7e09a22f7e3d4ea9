/*
 * Checks which hint is shown as puzzle steps are solved, and how a stored list of flags is merged
 * with the scene's own. Steps are marked through boolTrue, and the visible entry must be the one
 * at the first index of boolList that is still false. Stored lists are written straight to the
 * store and take effect at a restart.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Logging;

namespace EscapeRoom.Game.Tests.Progress;

public sealed class HintAnswerBoxTests : IDisposable
{
    private readonly GameFixture _fixture = GameFixture.WithScenes(("Room", Rooms.Room));

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Joins the names of all active entries, so two shown at once would give a text such as "H0H1"
    /// and fail, and none gives an empty text.
    /// </summary>
    private static string Shown(Platform.Headless.HeadlessGame game) =>
        string.Concat(new[] { "H0", "H1", "H2" }.Select(h => game.Object("Hints/" + h).ActiveSelf ? h : ""));

    /// <summary>
    /// In the last row, solving 1 leaves H0 shown; solving 0 then passes over the solved 1 and
    /// shows H2.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "H0")]
    [InlineData(new[] { 0 }, "H1")]
    [InlineData(new[] { 2 }, "H0")]          // a later step solved first: the shown entry stays
    [InlineData(new[] { 2, 0 }, "H1")]       // then the first: the next unsolved is 1
    [InlineData(new[] { 0, 1, 2 }, "")]      // all solved: nothing shown
    [InlineData(new[] { 0, 0 }, "H1")]       // solving again changes nothing
    [InlineData(new[] { 1, 0 }, "H2")]
    public void The_shown_entry_is_the_first_unsolved_step(int[] solved, string shown)
    {
        var game = _fixture.Start("Room");
        var hints = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        foreach (var i in solved) hints.boolTrue(i);
        Assert.Equal(shown, Shown(game));
        foreach (var i in solved) Assert.True(hints.boolList[i]);
    }

    /// <summary>
    /// The scene has three flags, so -1 and 3 lie just outside the valid indexes 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_hint_number_outside_the_flags_is_logged_and_changes_nothing(int i)
    {
        var game = _fixture.Start("Room");
        var hints = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        hints.boolTrue(i);
        Assert.Equal(new List<bool> { false, false, false }, hints.boolList);
        Assert.Equal("H0", Shown(game));
        Assert.Contains(game.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"hint number {i}"));
    }

    [Fact]
    public void A_stored_list_replaces_the_scenes_and_a_shorter_one_keeps_the_scenes_flags_for_new_steps()
    {
        var game = _fixture.Start("Room");
        // Four flags against the scene's three: the longer list is kept whole, and its first false
        // is at index 2, hence H2.
        game.Store.Save(SaveKeys.BoolList, new List<bool> { true, true, false, true });
        game.Restart();
        var hints = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        Assert.Equal(new List<bool> { true, true, false, true }, hints.boolList);
        Assert.Equal("H2", Shown(game));

        // One flag against three: index 0 comes from the store and indexes 1 and 2 from the scene,
        // giving true, false, false and so H1.
        game.Store.Save(SaveKeys.BoolList, new List<bool> { true });
        game.Restart();
        // The script is looked up again because the restart loads the scene anew.
        hints = game.Object("HintAnswerBox").GetScript<HintAnswerBox>()!;
        Assert.Equal(new List<bool> { true, false, false }, hints.boolList);
        Assert.Equal("H1", Shown(game));
        Assert.Contains(game.LogSink.Entries, e => e.Level == LogLevel.Warn && e.Message.Contains("1 flags"));
    }
}
