using System.Numerics;
using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.Tests.Support;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Tests.Engine;

/// <summary>Journals what the frame-order test needs to see, each entry as "Object:What".</summary>
public sealed class FrameProbe : Script
{
    public static readonly List<string> Journal = new();

    /// <summary>Only the probe that says so journals its Update, so the list stays readable.</summary>
    public bool Updates;

    /// <summary>Moved out of every camera's view by the delayed call.</summary>
    public GameObject? Moves;

    /// <summary>Switched off when this probe's object stops being visible.</summary>
    public GameObject? Hides;

    /// <summary>Switched on when this probe's button is pressed.</summary>
    public GameObject? Wakes;

    /// <summary>Asked for by the delayed call.</summary>
    public string LoadsScene = "";

    private string Me => gameObject.Name;

    public override void Start() => Journal.Add($"{Me}:Start");
    public override void OnEnable() => Journal.Add($"{Me}:OnEnable");

    public override void Update()
    {
        if (Updates) Journal.Add($"{Me}:Update");
    }

    public override void OnBecameInvisible()
    {
        Journal.Add($"{Me}:Invisible");
        Hides?.SetActive(false);
    }

    public void Pressed()
    {
        Journal.Add($"{Me}:Pressed");
        Wakes?.SetActive(true);
    }

    public void Later()
    {
        Journal.Add($"{Me}:Delayed");
        if (Moves != null) Moves.Position = new Vector3(50, 0, 0);
        if (LoadsScene.Length > 0) Scene.LoadScene(LoadsScene);
    }

    public void Event() => Journal.Add($"{Me}:AnimationEvent");
}

/// <summary>
/// One frame, end to end: each phase leaves a mark in the journal, and each phase's place is
/// visible in what it sees of the phases before it (a callback's activation started before the
/// input, a delayed call's move seen by the visibility pass, the focus moved before the draw).
/// </summary>
[Collection("journal")]
public sealed class FrameOrderTests : IDisposable
{
    private const string Scene = """
        scene: F
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
          - name: Stage
            children:
              - name: Early
                scripts: [ { FrameProbe: { Updates: true, Moves: Stage/Watched, LoadsScene: U } } ]
              - name: KeyButton
                position: [1.5, 0]
                sprite: { art: box.svg, size: [1, 1] }
                button: { key: Left, onTap: [ { target: ., call: FrameProbe.Pressed } ] }
                scripts: [ { FrameProbe: { Wakes: Stage/LateFromTap } } ]
              - name: Focused
                position: [-1.5, 0]
                sprite: { art: box.svg, size: [1, 1] }
                button: { onTap: [ { target: ., call: FrameProbe.Pressed } ] }
                scripts: [ { FrameProbe: {} } ]
              - name: Watched
                position: [0, 2]
                sprite: { art: box.svg, size: [1, 1] }
                scripts: [ { FrameProbe: { Hides: Stage/Focused } } ]
              - name: Animated
                animator:
                  clips:
                    Go: { length: 0.5, tracks: { alpha: [[0, 1], [0.5, 1]] }, events: [[0.01, Event]] }
                scripts: [ { FrameProbe: {} } ]
              - name: LateFromCallback
                active: false
                scripts: [ { FrameProbe: {} } ]
              - name: LateFromTap
                active: false
                scripts: [ { FrameProbe: {} } ]
        """;

    private const string Next = """
        scene: U
        objects:
          - name: Arrived
            scripts: [ { FrameProbe: {} } ]
        """;

    private readonly Fixture _fixture = new(("F", Scene), ("U", Next));

    public FrameOrderTests() => FrameProbe.Journal.Clear();

    public void Dispose() => _fixture.Dispose();

    /// <summary>Sound that journals the frame's feed, so its place among the phases shows.</summary>
    private sealed class JournalAudio : IAudioBackend
    {
        public void PlayOneShot(AudioSource player, SoundClip clip) { }
        public void Play(AudioSource player) { }
        public void Stop(AudioSource player) { }
        public bool IsPlaying(AudioSource player) => false;
        public void StopAll() { }
        public void Update() => FrameProbe.Journal.Add("audio:Update");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order_and_a_load_replaces_the_scene_at_its_end()
    {
        var host = _fixture.Host().WithAudio(new JournalAudio()).RethrowScriptErrors().Build();
        host.Draw = scene => FrameProbe.Journal.Add($"draw:{scene.Name} focus={host.Focus.Current?.Path}");
        host.Start("F");
        var scene = host.Scene!;

        // A frame for the visibility pass to see Watched, and a Tab that puts the ring on the first button in reading order.
        host.Frame(GameClock.FixedStep);
        host.QueueKey("Tab");
        host.Frame(GameClock.FixedStep);
        Assert.Equal("Stage/Focused", host.Focus.Current?.Path);

        // Everything below falls due in the next frame, each with one phase to answer it.
        var ads = host.Services.Ads;
        ads.Settings = ads.Settings with { LatencySeconds = GameClock.FixedStep };
        ads.LoadInterstitial("not-a-unit", new AdRequest(), (_, _) => FrameProbe.Journal.Add("ad:Answer"));
        var dispatcher = host.Services.Dispatcher;
        dispatcher.Post(() =>
        {
            FrameProbe.Journal.Add("dispatcher:Callback");
            dispatcher.Post(() => FrameProbe.Journal.Add("dispatcher:PostedWhileDraining"));
            scene.FindByPath("Stage/LateFromCallback")!.SetActive(true);
        });
        host.QueueKey("Left");
        scene.FindByPath("Stage/Early")!.GetScript<FrameProbe>()!.Invoke(nameof(FrameProbe.Later), GameClock.FixedStep);
        scene.FindByPath("Stage/Animated")!.Animator!.SetTrigger("Go");
        FrameProbe.Journal.Clear();

        host.Frame(GameClock.FixedStep);
        Assert.Equal(new[]
        {
            "dispatcher:Callback",              // the queue as it stood when the drain began...
            "LateFromCallback:OnEnable",
            "ad:Answer",                        // ...with the answers the ad network posted this frame, on the advanced clock
            "LateFromCallback:Start",           // pending Starts before the input
            "KeyButton:Pressed",                // input
            "LateFromTap:OnEnable",
            "LateFromTap:Start",                // pending Starts again, before any Update
            "Early:Update",
            "Early:Delayed",                    // delayed calls after Update, due on this frame's clock
            "Animated:AnimationEvent",          // animators and their events
            "Watched:Invisible",                // visibility sees the delayed call's move
            "audio:Update",
            "draw:F focus=Stage/KeyButton",     // the focus left what the visibility notice hid; the old scene draws
            "Arrived:OnEnable",                 // the requested load replaces the scene at the frame's end
            "Arrived:Start",
        }, FrameProbe.Journal);
        Assert.Equal("U", host.Scene!.Name);

        FrameProbe.Journal.Clear();
        host.Frame(GameClock.FixedStep);
        Assert.Equal("dispatcher:PostedWhileDraining", FrameProbe.Journal[0]);
    }
}
