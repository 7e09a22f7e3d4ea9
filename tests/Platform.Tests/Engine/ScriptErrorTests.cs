/*
 * Runs a headless game whose scene holds a script that throws on demand, and checks that the error
 * is logged while the game keeps running. Scene writes the name of the failing hook into
 * Thrower.FailIn, the test triggers that hook between frames, and the log entries are searched for
 * the thrown text. Witness sits in the same scene and counts updates, which proves that frames
 * still reach other scripts. The last test does the same for callbacks posted to the dispatcher.
 */
using System.Numerics;
using EscapeRoom.Platform.Input;
using EscapeRoom.Platform.Logging;
using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.Tests.Support;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Tests.Engine;

/// <summary>Throws from the one hook or call its scene names.</summary>
public sealed class Thrower : Script
{
    /// <summary>
    /// Set from the Thrower entry in the scene. FailIf compares it with the name each hook passes,
    /// so a single hook fails per scene.
    /// </summary>
    public string FailIn = "";

    private void FailIf(string what)
    {
        // The tests find their log entries by this text, so its wording must match their "boom in"
        // searches.
        if (FailIn == what) throw new InvalidOperationException($"boom in {what}");
    }

    public override void Start() => FailIf("Start");
    public override void OnEnable() => FailIf("OnEnable");
    public override void OnDisable() => FailIf("OnDisable");
    public override void Update() => FailIf("Update");
    public override void OnBecameInvisible() => FailIf("OnBecameInvisible");
    public override void OnApplicationQuit() => FailIf("OnApplicationQuit");

    /// <summary>The method bindings, delayed calls and animation events call.</summary>
    public void Fail() => FailIf("Fail");
}

/// <summary>Counts its updates: the game went on after an error.</summary>
public sealed class Witness : Script
{
    public int Updates;

    public override void Update() => Updates++;
}

/// <summary>An exception from a script is an ERROR naming script, object and method, and the game goes on.</summary>
public sealed class ScriptErrorTests
{
    /// <summary>
    /// One scene serves every case: Bad carries a sprite to leave the view, a button to tap and a
    /// clip with an event at 0.01 s. In this raw string only double braces interpolate, so the
    /// single braces of the scene stay literal.
    /// </summary>
    private static string Scene(string failIn) => $$"""
        scene: E
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Stage
            children:
              - name: Bad
                sprite: { art: box.svg, size: [1, 1] }
                button: { onTap: [ { target: ., call: Thrower.Fail } ] }
                animator:
                  clips:
                    Go: { length: 0.5, tracks: { alpha: [[0, 1], [0.5, 1]] }, events: [[0.01, Fail]] }
                scripts: [ { Thrower: { FailIn: {{failIn}} } } ]
              - name: Witness
                scripts: [ { Witness: {} } ]
        """;

    // How each case makes the script fail, and the method the error line must name.
    public static TheoryData<string, string> Ways => new()
    {
        { "Start", "Start" },
        { "OnEnable", "OnEnable" },
        { "OnDisable", "OnDisable" },
        { "Update", "Update" },
        { "OnBecameInvisible", "OnBecameInvisible" },
        { "OnApplicationQuit", "OnApplicationQuit" },
        { "binding", "Fail" },
        { "delayed call", "Fail" },
        { "animation event", "Fail" },
    };

    /// <summary>
    /// Turns a case name into the method that throws. "delayed call" has a space and gives "Fail",
    /// as does "binding"; "OnDisable" has none and stands for itself.
    /// </summary>
    private static string FailIn(string way) => way.Contains(' ', StringComparison.Ordinal) || way == "binding" ? "Fail" : way;

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_script_exception_is_an_error_line_naming_script_object_and_method_and_never_reaches_the_loop(string way, string method)
    {
        using var fixture = new Fixture(("E", Scene(FailIn(way))));
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var host = fixture.Host().WithLog(log).Build();
        // A lambda, because the scene it searches is only there once the host has started.
        var bad = () => host.Scene!.FindByPath("Stage/Bad")!;
        var frame = () => host.Frame(GameClock.FixedStep);

        host.Start("E");
        // Start, OnEnable and Update fail by the end of this frame at the latest, without a
        // trigger, which is why the switch has no case for them.
        frame();
        switch (way)
        {
            case "OnDisable": bad().SetActive(false); break;
            // Far outside the view of a camera of size 5 at the origin.
            case "OnBecameInvisible": bad().Position = new Vector3(50, 0, 0); break;
            case "OnApplicationQuit": host.Quit(); break;
            case "binding": host.QueueTap(TapRouter.CentreOf(bad(), host.Geometry)!.Value); break;
            case "delayed call": bad().GetScript<Thrower>()!.Invoke(nameof(Thrower.Fail), 0); break;
            case "animation event": bad().Animator!.SetTrigger("Go"); break;
        }
        var witness = host.Scene!.FindByPath("Stage/Witness")!.GetScript<Witness>()!;
        // Read after the first frame and the trigger, so that exactly the two frames below count.
        // They must still update the witness after a Quit.
        int before = witness.Updates;
        frame();
        frame();

        // An Update fails every frame, the rest once.
        var lines = sink.Entries.Where(e => e.Message.Contains($"boom in {FailIn(way)}", StringComparison.Ordinal)).ToList();
        // Update throws in the frame before the switch and in both frames after it, hence three.
        Assert.Equal(way == "Update" ? 3 : 1, lines.Count);
        Assert.All(lines, e => Assert.Equal(LogLevel.Error, e.Level));
        var error = lines[0];
        foreach (var part in new[] { "Thrower", method, "Stage/Bad" })
            Assert.Contains(part, error.Message, StringComparison.Ordinal);
        Assert.Equal(before + 2, witness.Updates);
    }

    [Fact]
    public void A_failing_callback_is_an_error_line_and_the_callbacks_queued_after_it_still_run()
    {
        using var fixture = new Fixture(("E", Scene("")));
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var host = fixture.Host().WithLog(log).Build();
        host.Start("E");
        var ran = new List<string>();
        // The failing callback goes first; in the other order the test would pass even if an
        // exception dropped the rest of the queue.
        host.Services.Dispatcher.Post(() => throw new InvalidOperationException("boom in a callback"));
        host.Services.Dispatcher.Post(() => ran.Add("after"));

        host.Frame(GameClock.FixedStep);

        Assert.Equal(new[] { "after" }, ran);
        var error = Assert.Single(sink.Entries, e => e.Message.Contains("boom in a callback", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, error.Level);
    }
}
