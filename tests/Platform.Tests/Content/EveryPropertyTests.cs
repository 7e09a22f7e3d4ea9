/*
 * Loads one scene, in which a single object carries each component and two scripts, and compares
 * the resulting instance with the text. The first two tests check written values and references
 * one by one. The third uses reflection to compare the same instance with freshly constructed
 * components, so it also notices a property that nobody has added to the scene text. A new
 * settable property or script field therefore needs a non-default value in the scene as well as an
 * assertion.
 */
using System.Numerics;
using System.Reflection;
using EscapeRoom.Platform.Animation;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>
/// Every property a scene file can set, on every component kind and every field kind, set to a
/// value other than its default: an instance must come out with each of them as written.
/// </summary>
public sealed class EveryPropertyTests : IDisposable
{
    /// <summary>
    /// Values must differ from the defaults and, where they could be mixed up, from each other, as
    /// in offsets [5, 6] and [7, 8]. In script fields a dot means the object itself, ./Child its
    /// child, and an empty string in a list no object.
    /// </summary>
    private const string Scene = """
        scene: P
        objects:
          - name: All
            active: false
            position: [1, 2, 3]
            canvas: true
            tap: false
            sprite: { art: box.svg, size: [30, 40], tint: [0.5, 0.25, 0.75, 0.5], offset: [5, 6] }
            label: { text: hello, color: "#336699", size: 33, align: left, box: [120, 50], offset: [7, 8] }
            camera: { size: 2.5, rect: [0.1, 0.2, 0.3, 0.4] }
            audio: { clip: Tune, loop: true, volume: 0.25, playOnStart: true }
            animator:
              entry: Spin
              clips:
                Spin: { length: 2, loop: true, tracks: { alpha: [[0, 0.5]], x: [[0, 1]], y: [[0, 2]], scale: [[0, 3]], rotation: [[0, 4], [2, 90]] }, events: [[1.5, Tapped]] }
            button:
              tappable: false
              key: [Left, Escape]
              disabledAlpha: 0.35
              area: [2, 3]
              onTap:
                - { target: ., call: Recorder.Tapped }
                - { target: ., call: EveryKind.Take, arg: 0.5 }
            scripts:
              - Recorder: { Tag: tagged }
              - EveryKind:
                  Int: 7
                  Float: 1.5
                  Double: 2.5
                  Bool: true
                  Text: words
                  Vector2: [1, 2]
                  Vector3: [1, 2, 3]
                  Colour: "#ff8000"
                  Mood: Cross
                  Clip: Beep
                  Object: ./Child
                  Camera: .
                  Label: .
                  Audio: .
                  Button: .
                  Animator: .
                  Sprite: .
                  Script: .
                  Objects: [./Child, "", .]
            children:
              - name: Child
        """;

    private readonly Fixture _fixture = new(("P", Scene));

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Loads the scene again for each call, so a test should keep the returned object: references
    /// from two calls belong to different instances.
    /// </summary>
    private GameObject Loaded() => _fixture.Loader().Load("P", TestServices.Create()).FindByPath("All")!;

    [Fact]
    public void The_object_and_each_component_come_out_as_the_file_sets_them()
    {
        var o = Loaded();
        Assert.Equal((false, new Vector3(1, 2, 3), true, false), (o.ActiveSelf, o.LocalPosition, o.IsCanvas, o.TapTarget));
        // The child says nothing about canvas in the file; it takes the setting from its parent.
        Assert.True(o.Children[0].IsCanvas);

        var s = o.Sprite!;
        Assert.Equal(("box.svg", new Vector2(30, 40), new Rgba(0.5f, 0.25f, 0.75f, 0.5f), new Vector2(5, 6)), (s.Art, s.Size, s.Tint, s.Offset));
        var l = o.Label!;
        // The expected colour comes from the hex parser, so this compares like with like: the
        // scene's colour must equal what TryParseHex makes of the same text.
        Assert.True(Rgba.TryParseHex("#336699", out var blue));
        Assert.Equal(("hello", blue, 33f, TextAlign.Left, new Vector2(120, 50), new Vector2(7, 8)), (l.Text, l.Color, l.FontSize, l.Align, l.Box, l.Offset));
        Assert.Equal((2.5f, new RectF(0.1f, 0.2f, 0.3f, 0.4f)), (o.Camera!.OrthographicSize, o.Camera.Rect));
        var a = o.Audio!;
        Assert.Equal(("Tune", true, 0.25f, true), (a.Clip!.Name, a.Loop, a.Volume, a.PlayOnStart));
        Assert.Same(o, a.Owner);
        var b = o.Button!;
        // Two keys are written, and Key gives the first of them while Keys holds both in file
        // order.
        Assert.Equal((false, "Left", 0.35f), (b.Tappable, b.Key, b.DisabledAlpha));
        Assert.Equal(new[] { "Left", "Escape" }, b.Keys);
        Assert.Equal(new System.Numerics.Vector2(2, 3), b.Area);
        // The description is built from the object's name, the script and the method, with the
        // argument in brackets only when the file gives one.
        Assert.Equal(new[] { "All: Recorder.Tapped", "All: EveryKind.Take(0.5)" }, b.OnTap.Select(x => x.Description));
        // Targets must be the very scripts on this object, in the order of the onTap list.
        Assert.Equal(new Scripting.Script[] { o.GetScript<Recorder>()!, o.GetScript<EveryKind>()! }, b.OnTap.Select(x => x.Target));

        var an = o.Animator!;
        Assert.Same(o, an.Owner);
        Assert.Equal("Spin", an.Entry);
        var clip = Assert.Single(an.Clips.Values);
        Assert.Equal(("Spin", 2f, true), (clip.Name, clip.Length, clip.Loop));
        Assert.Equal(new[] { TrackProperty.Alpha, TrackProperty.X, TrackProperty.Y, TrackProperty.Scale, TrackProperty.Rotation }, clip.Tracks.Select(t => t.Property));
        // Tracks come out in the order checked above, which puts rotation at index 4; its pairs
        // [0, 4] and [2, 90] are time and value.
        Assert.Equal(new[] { new Keyframe(0, 4), new Keyframe(2, 90) }, clip.Tracks[4].Keys);
        Assert.Equal(new[] { new AnimationEvent(1.5f, "Tapped") }, clip.Events);
    }

    [Fact]
    public void Every_field_kind_is_bound_to_this_instance_s_own_objects()
    {
        var o = Loaded();
        var e = o.GetScript<EveryKind>()!;
        Assert.Equal((7, 1.5f, 2.5, true, "words", new Vector2(1, 2), new Vector3(1, 2, 3), Mood.Cross, "Beep"),
            (e.Int, e.Float, e.Double, e.Bool, e.Text, e.Vector2, e.Vector3, e.Mood, e.Clip!.Name));
        Assert.True(Rgba.TryParseHex("#ff8000", out var orange));
        Assert.Equal(orange, e.Colour);
        Assert.Same(o.Children[0], e.Object);
        // All these fields are written as a dot, so the field's type decides which component of
        // the object is bound.
        Assert.Same(o.Camera, e.Camera);
        Assert.Same(o.Label, e.Label);
        Assert.Same(o.Audio, e.Audio);
        Assert.Same(o.Button, e.Button);
        Assert.Same(o.Animator, e.Animator);
        Assert.Same(o.Sprite, e.Sprite);
        // The object has two scripts, and the field must get the Recorder, not the EveryKind that
        // holds the field.
        Assert.Same(o.GetScript<Recorder>(), e.Script);
        Assert.Equal("tagged", e.Script!.Tag);
        // The empty string stays in the list as null, so the entries after it keep their
        // positions: three written, three bound.
        Assert.Equal(new[] { o.Children[0], null, o }, e.Objects);
    }

    // A property added to a component, or dropped on the way from file to instance, fails here:
    // the file above sets each one away from its default.
    [Fact]
    public void No_settable_property_of_a_component_or_field_of_the_script_is_left_at_its_default()
    {
        var o = Loaded();
        var owner = new GameObject("fresh");
        // Each loaded component is paired with one built by its plain constructor, whose values
        // serve as the defaults. A new kind of component has to be added here by hand, since the
        // pairs are not discovered.
        var pairs = new (object Made, object Fresh)[]
        {
            (o.Sprite!, new SpriteRenderer("", Vector2.Zero)), (o.Label!, new TextLabel()), (o.Camera!, new Camera()),
            (o.Audio!, new AudioSource(owner)), (o.Button!, new Button()), (o.Animator!, new Animator(owner)),
        };
        // Names are gathered instead of failing at the first, so one run lists everything left at
        // its default.
        var left = new List<string>();
        // Only properties with a public setter count; computed ones and those with a private
        // setter are passed over.
        foreach (var (made, fresh) in pairs)
            foreach (var p in made.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true }))
                if (Equals(p.GetValue(made), p.GetValue(fresh))) left.Add($"{made.GetType().Name}.{p.Name}");
        var script = o.GetScript<EveryKind>()!;
        // Fields are compared with a new EveryKind. A reference that was not bound is null on both
        // sides, which Equals treats as equal, so it is reported.
        foreach (var f in typeof(EveryKind).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (Equals(f.GetValue(script), f.GetValue(new EveryKind()))) left.Add($"EveryKind.{f.Name}");
        Assert.Empty(left);
    }
}
