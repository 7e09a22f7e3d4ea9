/*
 * Checks when the engine calls script hooks as scenes load, objects switch on and off, frames run
 * and the game quits. Recorder scripts write each call as "Object:Hook" into one static journal,
 * and most tests start the scene, clear the journal, act, and compare what was added. The last
 * test swaps in a changed manifest for the Recorder to show that the manifest, not the overrides,
 * decides which hooks are called.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.Tests.Support;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Tests.Engine;

/// <summary>
/// The journal is static, so test classes that use it share this collection, which keeps xUnit from
/// running them at the same time.
/// </summary>
[Collection("journal")]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Hierarchy order is depth first: A, B, C, Off, D, E. Only Off begins inactive, so it is
    /// missing from the expected lists until a test switches it on, except for quitting.
    /// </summary>
    private const string Tree = """
        scene: T
        objects:
          - name: A
            scripts: [ { Recorder: {} } ]
            children:
              - name: B
                scripts: [ { Recorder: {} } ]
                children:
                  - name: C
                    scripts: [ { Recorder: {} } ]
              - name: Off
                active: false
                scripts: [ { Recorder: {} } ]
              - name: D
                scripts: [ { Recorder: {} } ]
          - name: E
            scripts: [ { Recorder: {} } ]
        """;

    private readonly Fixture _fixture = new(("T", Tree));

    /// <summary>
    /// xUnit builds a new instance for each test, so each begins with an empty journal although the
    /// list is static.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Loading_enables_then_starts_active_objects_in_hierarchy_order_before_the_first_frame()
    {
        // Loading makes two passes: the last OnEnable comes before the first Start, so a Start can
        // count on the other active objects being enabled.
        _fixture.Start("T");
        Assert.Equal(new[]
        {
            "A:OnEnable", "B:OnEnable", "C:OnEnable", "D:OnEnable", "E:OnEnable",
            "A:Start", "B:Start", "C:Start", "D:Start", "E:Start",
        }, Recorder.Journal);
    }

    [Fact]
    public void Switching_an_ancestor_notifies_the_subtree_parents_first_and_skips_inactive_children()
    {
        var game = _fixture.Start("T");
        Recorder.Journal.Clear();
        game.Object("A").SetActive(false);
        Assert.Equal(new[] { "A:OnDisable", "B:OnDisable", "C:OnDisable", "D:OnDisable" }, Recorder.Journal);
        // Switching off A leaves C's own flag true. That is why switching A on again brings C back
        // without touching it.
        Assert.False(game.Object("A/B/C").ActiveInHierarchy);
        Assert.True(game.Object("A/B/C").ActiveSelf);

        Recorder.Journal.Clear();
        game.Object("A").SetActive(true);
        Assert.Equal(new[] { "A:OnEnable", "B:OnEnable", "C:OnEnable", "D:OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void Setting_the_flag_it_has_or_switching_under_an_inactive_parent_sends_nothing()
    {
        var game = _fixture.Start("T");
        game.Object("A").SetActive(false);
        Recorder.Journal.Clear();
        // A is already off, so the first call changes nothing. The next two change only the
        // objects' own flags, because neither object is active in the hierarchy before or after.
        game.Object("A").SetActive(false);
        game.Object("A/B").SetActive(false);
        game.Object("A/Off").SetActive(true);
        Assert.Empty(Recorder.Journal);
        Assert.True(game.Object("A/Off").ActiveSelf);
        Assert.False(game.Object("A/Off").ActiveInHierarchy);
    }

    [Fact]
    public void Start_runs_once_on_first_activation_and_before_the_first_update()
    {
        var game = _fixture.Start("T");
        Recorder.Journal.Clear();
        game.Object("A/Off").SetActive(true);
        // OnEnable runs inside SetActive, but Start waits for the next frame, where it is the
        // first entry after it, at index 1.
        Assert.Equal(new[] { "Off:OnEnable" }, Recorder.Journal);
        game.Frames(1);
        Assert.Equal("Off:Start", Recorder.Journal[1]);
        Assert.Contains("Off:Update", Recorder.Journal);
        Assert.True(Recorder.Journal.IndexOf("Off:Start") < Recorder.Journal.IndexOf("Off:Update"));

        game.Object("A/Off").SetActive(false);
        game.Object("A/Off").SetActive(true);
        game.Frames(1);
        // The second activation sends OnEnable again but no second Start, so the journal holds one
        // in total.
        Assert.Single(Recorder.Journal, "Off:Start");
    }

    [Fact]
    public void Update_reaches_only_objects_active_in_the_hierarchy_in_hierarchy_order()
    {
        var game = _fixture.Start("T");
        game.Object("A/B").SetActive(false);
        // Cleared after the switch, so that the OnDisable entries of B and C don't mix with the
        // updates. C gets no update because its parent is off.
        Recorder.Journal.Clear();
        game.Frames(1);
        Assert.Equal(new[] { "A:Update", "D:Update", "E:Update" }, Recorder.Journal);
    }

    [Fact]
    public void Find_sees_only_active_objects_by_exact_name()
    {
        var game = _fixture.Start("T");
        Assert.Null(game.Scene.Find("Off"));
        // The lower-case name finds nothing although C is active, so the match is case-sensitive.
        Assert.Null(game.Scene.Find("c"));
        Assert.Same(game.Object("A/B/C"), game.Scene.Find("C"));
        game.Object("A/B").SetActive(false);
        Assert.Null(game.Scene.Find("C"));
    }

    [Fact]
    public void Quit_reaches_every_script_and_a_restart_begins_the_scene_anew()
    {
        var game = _fixture.Start("T");
        Recorder.Journal.Clear();
        game.Restart();
        // Off is told to quit although it was never active, unlike with the other hooks. Only the
        // first six entries are compared, because the restarted scene adds its own after them.
        Assert.Equal(new[] { "A:Quit", "B:Quit", "C:Quit", "Off:Quit", "D:Quit", "E:Quit" }, Recorder.Journal.Take(6));
        Assert.Contains("E:Start", Recorder.Journal);
    }

    // The Recorder overrides every hook; a manifest that lists only one must get only that one.
    public static TheoryData<string, string> Hooks => new()
    {
        { nameof(ScriptHooks.None), "" },
        { nameof(ScriptHooks.Start), "Start" },
        { nameof(ScriptHooks.Update), "Update" },
        { nameof(ScriptHooks.OnEnable), "OnEnable" },
        { nameof(ScriptHooks.OnDisable), "OnDisable" },
        { nameof(ScriptHooks.OnBecameInvisible), "Invisible" },
        { nameof(ScriptHooks.OnApplicationQuit), "Quit" },
    };

    [Theory]
    [MemberData(nameof(Hooks))]
    public void The_engine_calls_exactly_the_hooks_the_manifest_lists(string hook, string journalled)
    {
        const string Seen = """
            scene: H
            objects:
              - name: Main Camera
                position: [0, 0, -10]
                camera: { size: 5 }
              - name: R
                sprite: { art: box.svg, size: [1, 1] }
                scripts: [ { Recorder: {} }, { Spinner: {} } ]
            """;
        // The Spinner's own OnBecameInvisible has the object watched whatever the Recorder's manifest says.
        _fixture.AddScene("H", Seen);
        var real = EscapeRoom.Generated.ScriptManifests.All.Single(m => m.Type == typeof(Recorder));
        // Copies the real manifest and changes only its hook set, so a difference in what is
        // called can come only from that set.
        var claimed = new ScriptManifest(real.Name, real.FullName, real.Type, real.Create, Enum.Parse<ScriptHooks>(hook), real.Fields.Values, real.Methods.Values);
        // The real Recorder manifest is left out, so the altered one is the only entry for that
        // type.
        var scripts = new ScriptRegistry(EscapeRoom.Generated.ScriptManifests.All.Where(m => m != real), new[] { claimed });
        var host = _fixture.Host(scripts).RethrowScriptErrors().Build();

        host.Start("H");
        // The steps give each hook its chance: loading brings OnEnable and Start, this frame
        // brings Update and sees R in view, the switch off and on brings OnDisable, the move to x
        // = 50 takes R out of view for the next frame, and Quit ends it.
        host.Frame(GameClock.FixedStep);
        var r = host.Scene!.FindByPath("R")!;
        r.SetActive(false);
        r.SetActive(true);
        r.Position = new System.Numerics.Vector3(50, 0, 0);
        host.Frame(GameClock.FixedStep);
        host.Quit();

        // Assert.All passes on an empty list, so the next line is needed too: the journal must
        // have entries exactly when a hook is listed, and none for the None case.
        Assert.All(Recorder.Journal, e => Assert.Equal($"R:{journalled}", e));
        Assert.Equal(journalled.Length > 0, Recorder.Journal.Count > 0);
    }
}

/// <summary>
/// Turning parallel running off also keeps this collection from running beside other collections,
/// not just its own classes apart from each other.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public sealed class JournalCollection { }
