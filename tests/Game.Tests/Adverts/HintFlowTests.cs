/*
 * Plays the hint window by script and checks how its panels, its answer lock and the rewarded ads
 * depend on each other. Most tests pass YAML steps to Run, which plays them through ScriptPlayer
 * and returns the exit code, the output as JSON events and the error text. The small helpers then
 * pick out events by kind and read object states from the dumps. Tests that need the live game, to
 * look at it during a callback or across a restart, drive the game directly instead.
 */
using System.Text.Json;
using EscapeRoom.Game.Tests.Room;
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Game.Tests.Adverts;

/// <summary>The hint window of the shipped game scene, opened from the game menu, played through the headless runner.</summary>
public sealed class HintFlowTests : IDisposable
{
    private const string Window = "Canvas/Windows/HintWindow";
    private const string AnswerButton = "Canvas/Windows/HintWindow/AnswerButton";

    private readonly GameFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The optional function receives the current ad settings and returns changed ones, so a test
    /// alters only the values it names. A failing script is reported by its code and error text,
    /// and the caller has to check them.
    /// </summary>
    private (int Code, List<JsonElement> Lines, string Errors) Run(string script, Func<AdSettings, AdSettings>? ads = null)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var game = _fixture.Create("GameScene", rethrow: false);
        // Attached before the runner plays anything, so the changed settings are there when the
        // scene's first loads begin.
        if (ads != null) game.HostStarted += host => host.Services.Ads.Settings = ads(host.Services.Ads.Settings);
        var runner = new ScriptPlayer(game, output);
        int code = runner.Run(StepScriptParser.Parse(script, "steps.yaml"), errors);
        // Each output line is a JSON document of its own; the empty piece after the last newline
        // has to be removed because it would not parse.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (code, lines, errors.ToString());
    }

    private static IEnumerable<JsonElement> Events(List<JsonElement> lines, string kind) => lines.Where(l => l.GetProperty("event").GetString() == kind);

    /// <summary>
    /// GetProperty throws on an unknown path, so a renamed object fails the test instead of passing
    /// as inactive.
    /// </summary>
    private static JsonElement Obj(JsonElement dump, string path) => dump.GetProperty("objects").GetProperty(path);

    private static bool Active(JsonElement dump, string path) => Obj(dump, path).GetProperty("activeInHierarchy").GetBoolean();

    private static bool Tappable(JsonElement dump, string path) => Obj(dump, path).GetProperty("tappable").GetBoolean();

    /// <summary>
    /// Keeps the order of the output, which lets a test read the last action as well as count them.
    /// </summary>
    private static List<string> Ads(List<JsonElement> lines, string kind) =>
        Events(lines, "ad").Where(a => a.GetProperty("kind").GetString() == kind).Select(a => a.GetProperty("action").GetString()!).ToList();

    // The scene file dims the locked answer button to 0.35; every instance of the scene must draw it so.
    [Fact]
    public void The_answer_button_keeps_the_dimming_the_scene_gives_it_on_every_load()
    {
        var game = _fixture.Start();
        Assert.Equal(0.35f, game.Scene.FindByPath(AnswerButton)!.Button!.DisabledAlpha);
        // The restart loads the scene a second time, which would reveal a value that only the
        // first instance received.
        game.Restart();
        Assert.Equal(0.35f, game.Scene.FindByPath(AnswerButton)!.Button!.DisabledAlpha);
    }

    [Fact]
    public void The_hint_unlocks_the_answer_each_plays_an_ad_and_the_next_step_locks_it_again()
    {
        // The four dumps are taken after the tap on the locked answer, with the hint's ad up, with
        // the answer's ad up, and after step 0 is solved. Each 5 second wait is there because
        // closeAd fails while an ad cannot yet be closed. The blank lines at the joins keep the
        // spliced room steps on lines of their own; without them two steps would run together.
        var (code, lines, errors) = Run("""
            - wait: 1.2
            - tap: Canvas/UI/MenuButton
            - tap: Canvas/Windows/MenuWindow/Hints
            - tap: Canvas/Windows/HintWindow/AnswerButton
            - dump: true
            - tap: Canvas/Windows/HintWindow/HintButton
            - dump: true
            - wait: 5
            - closeAd: true
            - tap: Canvas/HintPanels/Hint0Hint/Close
            - tap: Canvas/UI/MenuButton
            - tap: Canvas/Windows/MenuWindow/Hints
            - tap: Canvas/Windows/HintWindow/AnswerButton
            - dump: true
            - wait: 5
            - closeAd: true
            - tap: Canvas/HintPanels/Hint0Answer/Close
            - key: Escape

            """ + string.Join("\n", RoomSteps.Lines(0)) + """

            - dump: true
            """);
        Assert.True(code == 0, errors);
        var dumps = Events(lines, "dump").ToArray();

        // The answer button is off for a new step: tapping it reveals nothing.
        Assert.False(Tappable(dumps[0], AnswerButton));
        Assert.False(Active(dumps[0], "Canvas/HintPanels/Hint0Answer"));
        Assert.True(Active(dumps[0], Window));

        // The hint: its panel, the window closed, the answer button on.
        Assert.True(Active(dumps[1], "Canvas/HintPanels/Hint0Hint"));
        // Reads the window's own flag, not activeInHierarchy, so a hidden parent cannot make the
        // window look closed.
        Assert.False(Obj(dumps[1], Window).GetProperty("active").GetBoolean());
        // True although the window around the button is closed: "tappable" here tells that the
        // button is unlocked, not that it can be reached at this moment.
        Assert.True(Tappable(dumps[1], AnswerButton));

        // The answer, over which the second ad plays; the hint panel was closed.
        Assert.True(Active(dumps[2], "Canvas/HintPanels/Hint0Answer"));
        Assert.False(Active(dumps[2], "Canvas/HintPanels/Hint0Hint"));
        Assert.True(Tappable(dumps[2], AnswerButton));

        // Step 0 solved (its step file played): the next entry is current and its answer locked.
        Assert.False(Active(dumps[3], "Canvas/Hints/Hint0"));
        Assert.True(Active(dumps[3], "Canvas/Hints/Hint1"));
        Assert.False(Tappable(dumps[3], AnswerButton));

        // One ad for the hint and one for the answer; the tap on the locked button adds none.
        Assert.Equal(2, Ads(lines, "rewarded").Count(a => a == "shown"));
        Assert.Equal(2, Ads(lines, "rewarded").Count(a => a == "reward"));
        var texts = Events(lines, "log").Select(l => l.GetProperty("text").GetString()).ToList();
        Assert.Equal(2, texts.Count(t => t == "Ad shown."));
        Assert.Equal(2, texts.Count(t => t == "Ad closed. Reloading..."));
        Assert.Equal(2, texts.Count(t => t == "Ad Paid: 0 USD"));
    }

    [Fact]
    public void Two_taps_before_any_load_has_finished_reveal_the_panel_and_start_a_load_each()
    {
        // With a latency of 2 seconds and no wait at the start, both early taps find nothing
        // loaded. The 5 second wait then outlasts the pending loads, so the third tap has an ad to
        // play.
        var (code, lines, errors) = Run("""
            - tap: Canvas/UI/MenuButton
            - tap: Canvas/Windows/MenuWindow/Hints
            - tap: Canvas/Windows/HintWindow/HintButton
            - dump: true
            - tap: Canvas/HintPanels/Hint0Hint/Close
            - tap: Canvas/UI/MenuButton
            - tap: Canvas/Windows/MenuWindow/Hints
            - tap: Canvas/Windows/HintWindow/HintButton
            - wait: 5
            - tap: Canvas/HintPanels/Hint0Hint/Close
            - tap: Canvas/UI/MenuButton
            - tap: Canvas/Windows/MenuWindow/Hints
            - tap: Canvas/Windows/HintWindow/HintButton
            """, ads => ads with { LatencySeconds = 2 });
        Assert.True(code == 0, errors);
        Assert.True(Active(Events(lines, "dump").Single(), "Canvas/HintPanels/Hint0Hint"));
        // The script ends right after the third tap, before that ad can give its reward or close,
        // so "shown" is the last action.
        var rewarded = Ads(lines, "rewarded");
        // Two taps, then the scene-start loads of the hint and the answer once the network is up.
        Assert.Equal(4, rewarded.Count(a => a == "load"));
        Assert.Equal(4, Events(lines, "log").Count(l => l.GetProperty("text").GetString() == "Rewarded ad loaded."));
        // Loaded meanwhile: the third tap plays one.
        Assert.Equal("shown", rewarded[^1]);
    }

    // Each failure: the settings that cause it, its ERROR line, how often (both scripts' loads at start, then the tap's).
    [Theory]
    [InlineData(AdLoadFailure.Error, false, "Rewarded ad failed to load: The house ad server could not be reached.", 3)]
    [InlineData(AdLoadFailure.NoErrorObject, false, "Rewarded ad failed to load: ", 3)]
    [InlineData(AdLoadFailure.None, true, "Failed to show ad: The house ad could not be displayed.", 1)]
    public void A_failed_load_or_show_is_logged_and_the_panel_is_revealed_anyway(AdLoadFailure load, bool show, string line, int count)
    {
        // The first wait lets both start-up loads end, and the 0.6 seconds after the tap let its
        // own load fail too, which gives 3 errors. In the show-failure case the loads succeed and
        // only the tap's single attempt to show fails, which gives 1.
        var (code, lines, errors) = Run("""
            - wait: 1.2
            - tap: Canvas/UI/MenuButton
            - tap: Canvas/Windows/MenuWindow/Hints
            - tap: Canvas/Windows/HintWindow/HintButton
            - wait: 0.6
            - dump: true
            """, ads => ads with { LoadFailure = load, ShowFailure = show });
        Assert.True(code == 0, errors);
        Assert.True(Active(Events(lines, "dump").Single(), "Canvas/HintPanels/Hint0Hint"));
        var errorLines = Events(lines, "log").Where(l => l.GetProperty("level").GetString() == "ERROR").Select(l => l.GetProperty("text").GetString()).ToList();
        // Compares whole lines, so the case without an error object must end right after the
        // prefix and its space.
        Assert.Equal(count, errorLines.Count(t => t == line));
        Assert.DoesNotContain("shown", Ads(lines, "rewarded"));
        // Looks at ads of every kind; null means that no reward was given, although the panel was
        // revealed.
        Assert.Null(Events(lines, "ad").Select(a => a.GetProperty("action").GetString()).FirstOrDefault(a => a == "reward"));
    }

    [Fact]
    public void The_panel_is_shown_before_the_ad_and_the_ad_takes_every_tap_until_closed()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start();
        game.Wait(1.2);
        bool panelWhenShown = false;
        // Samples the panel at the very moment the ad is shown, which a dump after the step could
        // not tell. The flag stays false if the panel is opened later or no ad appears.
        game.Host.Services.Ads.Activity += (kind, action) =>
        {
            if (action == "shown") panelWhenShown = game.Object("Canvas/HintPanels/Hint0Hint").ActiveSelf;
        };
        game.Tap("Canvas/UI/MenuButton");
        game.Tap("Canvas/Windows/MenuWindow/Hints");
        game.Tap("Canvas/Windows/HintWindow/HintButton");
        Assert.True(panelWhenShown);
        Assert.NotNull(game.Host.Services.Ads.Showing);

        // The close button of the panel under the card can't be reached, nor can Escape close the card early.
        Assert.Null(game.Tap("Canvas/HintPanels/Hint0Hint/Close"));
        // Too early to close the card: both the panel and the ad must still be there. The same key
        // works after the 5 second wait.
        game.Key("Escape");
        Assert.True(game.Object("Canvas/HintPanels/Hint0Hint").ActiveSelf);
        Assert.NotNull(game.Host.Services.Ads.Showing);
        game.Wait(5);
        game.Key("Escape");
        Assert.Null(game.Host.Services.Ads.Showing);
        // The single link comes from the tap aimed at the panel's Close button, which the card on
        // top took as a tap on itself.
        Assert.Equal(new[] { "https://example.com/inventors-study/other-game" }, game.Links.Opened);
    }

    [Fact]
    public void Closing_an_ad_that_is_not_up_or_not_yet_closable_is_a_script_error()
    {
        // The very first step, so no ad can be up yet.
        var (code, _, errors) = Run("- closeAd: true\n");
        Assert.Equal(ScriptPlayer.ScriptError, code);
        Assert.Contains("step 1 (closeAd)", errors);
        Assert.Contains("no ad is showing", errors);

        (code, _, errors) = Run("""
            - wait: 1.2
            - tap: Canvas/UI/MenuButton
            - tap: Canvas/Windows/MenuWindow/Hints
            - tap: Canvas/Windows/HintWindow/HintButton
            - wait: 1
            - closeAd: true
            """);
        Assert.Equal(ScriptPlayer.ScriptError, code);
        // About 1 of the 5 seconds has passed, so roughly 4 remain; the text is matched only up to
        // the 4, which leaves any fraction open.
        Assert.Contains("the rewarded ad can't be closed for another 4", errors);
    }
}
