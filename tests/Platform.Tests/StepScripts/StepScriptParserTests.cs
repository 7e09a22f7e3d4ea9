/*
 * Pins down what StepScriptParser.Parse accepts and how it reports what it refuses. Scripts are
 * passed as text, with "steps.yaml" serving only as the name shown in errors and step places. The
 * refusal tests go through Refused, which hands back the exception so that its error list, its
 * message or both can be checked. The tests of good scripts compare the returned steps with
 * expected ones. Lines, columns and the step numbers in messages count from one, while the index
 * held by a step counts from zero.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Platform.Tests.StepScripts;

/// <summary>A script is checked whole before it plays: every bad value is refused where it stands, naming its step.</summary>
public sealed class StepScriptParserTests
{
    /// <summary>
    /// Assert.Throws wants exactly ContentException, so a derived type or a raw YAML or
    /// number-format exception fails the test too.
    /// </summary>
    private static ContentException Refused(string script) => Assert.Throws<ContentException>(() => StepScriptParser.Parse(script, "steps.yaml"));

    // Each bad value sits in the third step, after two good ones, where its value starts (an empty one just after its key).
    [Theory]
    [InlineData("wait: 3600.1", "step 3 (wait): expected a number of seconds from 0 to 3600, got '3600.1'")]
    [InlineData("wait: -1", "step 3 (wait): expected a number of seconds from 0 to 3600")]
    [InlineData("wait: 1e30", "step 3 (wait): expected a number of seconds")]
    [InlineData("wait: soon", "step 3 (wait): expected a number of seconds from 0 to 3600, got 'soon'")]
    [InlineData("wait: \"1\"", "step 3 (wait): expected a number of seconds")]
    [InlineData("wait: .nan", "step 3 (wait): expected a number of seconds")]
    [InlineData("frames: 216001", "step 3 (frames): expected a whole number of frames from 0 to 216000")]
    [InlineData("frames: 2147483648", "step 3 (frames): expected a whole number of frames")]
    [InlineData("frames: 1.5", "step 3 (frames): expected a whole number of frames")]
    [InlineData("frames: -1", "step 3 (frames): expected a whole number of frames")]
    [InlineData("key: escape", "step 3 (key): unknown key 'escape' (expected one of: Escape, ")]
    [InlineData("key: 10", "step 3 (key): unknown key '10'")]
    [InlineData("key: [Tab]", "step 3 (key): expected a text value, got a list")]
    [InlineData("key:", "step 3 (key): expected a text value, got nothing")]
    [InlineData("tap:", "step 3 (tap): expected a text value, got nothing")]
    [InlineData("tap: {a: b}", "step 3 (tap): expected a text value, got a mapping")]
    [InlineData("resize: [0, 960]", "step 3 (resize): expected [width, height]: whole numbers of pixels from 1 to 16384")]
    [InlineData("resize: [540]", "step 3 (resize): expected [width, height]")]
    [InlineData("resize: [540, 960, 1]", "step 3 (resize): expected [width, height]")]
    [InlineData("resize: [540.5, 960]", "step 3 (resize): expected [width, height]")]   // was cut to 540
    [InlineData("resize: [1e10, 960]", "step 3 (resize): expected [width, height]")]    // was cast to int.MinValue
    [InlineData("resize: [16385, 960]", "step 3 (resize): expected [width, height]")]
    [InlineData("resize: 540", "step 3 (resize): expected [width, height]: whole numbers of pixels from 1 to 16384, got '540'")]
    [InlineData("restart: yes", "step 3 (restart): expected true, got 'yes'")]
    [InlineData("dump: 1", "step 3 (dump): expected true, got '1'")]
    [InlineData("closeAd: now", "step 3 (closeAd): expected true, got 'now'")]
    public void A_bad_value_is_refused_at_its_line_and_column_naming_the_step(string step, string expected)
    {
        // The two good steps before it make a parser that always names the first step or line
        // fail.
        var e = Refused($"- wait: 1\n- key: Tab\n- {step}\n");
        var error = Assert.Single(e.Errors);
        Assert.Equal(("steps.yaml", 3), (error.File, error.Line));
        // The step text starts in column 3, after "- ". For "wait: soon" the colon has index 4 and
        // the value index 6, so the value stands in column 9, which is 4 + 5. For "key:" the
        // length is 4 and the place just after the colon is column 7, which is 4 + 3.
        Assert.Equal(step.EndsWith(':') ? step.Length + 3 : step.IndexOf(':') + 5, error.Column);
        Assert.StartsWith(expected, error.Message);
        // The exception's own message opens with the same error, prefixed by file, line and
        // column.
        Assert.StartsWith($"steps.yaml:3:{error.Column}: {expected}", e.Message);
    }

    [Fact]
    public void Every_problem_of_a_script_is_reported_in_one_go_in_file_order()
    {
        // The raw string drops the indentation of its closing quotes, so each dash is in column 1
        // and each key in column 3.
        var e = Refused("""
            - tap: Stage/Desk
            - jump: 3
            - wait: 5000
            - dump: true
            - frames: lots
            - just a line
            """);
        // Steps 1 and 4 are good and add nothing. An unknown step name is placed at its key
        // (column 3), a bad value at the value: "- wait: " is 8 characters long, hence column 9.
        string[] expected = ["2:3 step 2: unknown step 'jump'", "3:9 step 3 (wait): ", "5:11 step 5 (frames): ", "6:3 step 6: expected one key"];
        // The count comes first, as the loop alone would miss surplus errors.
        Assert.Equal(expected.Length, e.Errors.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.StartsWith(expected[i], $"{e.Errors[i].Line}:{e.Errors[i].Column} {e.Errors[i].Message}");
    }

    [Fact]
    public void Good_steps_come_typed_with_their_place_and_their_value_as_written()
    {
        var steps = StepScriptParser.Parse("""
            - tap: "Stage/Desk/Top Drawer #2"
            - wait: 0.25
            - frames: 216000
            - key: "5"
            - key: Shift+Tab
            - resize: [600, 1000]
            - restart: false
            - closeAd: true
            - dump: TRUE
            """, "steps.yaml");

        // This passes only if steps compare by value. The arguments are place, zero-based index,
        // the value as written, then the typed value. The written form keeps its quotes and case,
        // so "\"5\"" stands beside 5 and "TRUE" beside true.
        Assert.Equal(new Step[]
        {
            new TapStep(new("steps.yaml", 1, 3), 0, "\"Stage/Desk/Top Drawer #2\"", "Stage/Desk/Top Drawer #2"),
            new WaitStep(new("steps.yaml", 2, 3), 1, "0.25", 0.25f),
            new FramesStep(new("steps.yaml", 3, 3), 2, "216000", StepScriptParser.MaxFrames),
            new KeyStep(new("steps.yaml", 4, 3), 3, "\"5\"", "5"),
            new KeyStep(new("steps.yaml", 5, 3), 4, "Shift+Tab", "Shift+Tab"),
            new ResizeStep(new("steps.yaml", 6, 3), 5, "[600, 1000]", 600, 1000),
            new RestartStep(new("steps.yaml", 7, 3), 6, "false", false),
            new CloseAdStep(new("steps.yaml", 8, 3), 7, "true", true),
            new DumpStep(new("steps.yaml", 9, 3), 8, "TRUE", true),
        }, steps);
        // Index 5 is shown as step 6, matching the numbering in error messages.
        Assert.Equal("step 6 (resize) at steps.yaml:6:3", steps[5].ToString());
    }

    [Fact]
    public void An_empty_list_is_a_script_of_no_steps() => Assert.Empty(StepScriptParser.Parse("[]", "steps.yaml"));

    /// <summary>
    /// A file holding only a comment counts as empty, unlike "[]", which is a valid script. A list
    /// item must be a mapping with exactly one key, so a nested list and a two-key mapping get the
    /// same message.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("# nothing to do\n", "the file is empty")]
    [InlineData("tap: Stage/Desk", "a script is a list of steps")]
    [InlineData("- [tap, x]", "step 1: expected one key")]
    [InlineData("- {tap: a, wait: 1}", "step 1: expected one key")]
    public void A_script_that_is_not_a_list_of_one_key_steps_is_refused(string script, string expected) =>
        Assert.Contains(expected, Refused(script).Message);
}
