/*
 * Loads one scene twice through the same loader and checks that the two instances share nothing
 * that play can change. The first instance is altered and its button bindings invoked, then the
 * second is compared with the values written in the YAML and with its own objects. A second test
 * loads a scene that fails, rewrites its file and loads it again through the same loader. The
 * fixture supplies the content folder and the loader, and is disposed after each test.
 */
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Content;

/// <summary>A scene file is compiled once per loader; every load is a fresh instance wired to its own objects.</summary>
public sealed class SceneAssetTests : IDisposable
{
    /// <summary>
    /// References are written in several forms on purpose: `./Child` starts at Holder itself,
    /// `../Cam` goes through its parent, `Holder/Child` starts at the scene's root, and `.` fills a
    /// field with Holder's own label, audio or script, depending on the field's type. The asserts
    /// below depend on these exact names and numbers.
    /// </summary>
    private const string Scene = """
        scene: W
        objects:
          - name: Cam
            camera: { size: 5 }
          - name: Holder
            label: { text: hi }
            audio: { clip: Beep }
            sprite: { art: box.svg }
            animator: { clips: { Spin: { length: 1, tracks: { rotation: [[0, 0], [1, 90]] } } } }
            button:
              disabledAlpha: 0.35
              area: [2, 3]
              onTap:
                - { target: ., call: Wiring.SetNumber, arg: 7 }
                - { target: ., call: Wiring.Aim, arg: ../Cam }
            scripts:
              - Recorder: {}
              - Wiring: { Number: 3, Target: ./Child, Targets: [../Cam, "", Holder/Child], Flags: [true, false], Lens: Cam, Display: ., Speaker: ., Peer: . }
            children:
              - name: Child
                active: false
        """;

    private readonly Fixture _fixture = new(("W", Scene));

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Each_load_is_a_fresh_instance_of_the_one_compiled_asset_and_the_file_is_not_read_again()
    {
        var loader = _fixture.Loader();
        var first = loader.Load("W", TestServices.Create());
        // With the file gone, the second load can succeed only from what the loader kept from the
        // first.
        File.Delete(_fixture.Content.ScenePath("W"));
        var second = loader.Load("W", TestServices.Create());
        Assert.Same(loader.Asset("W"), loader.Asset("W"));

        // The first instance is played with: none of it may show in the second.
        var used = first.FindByPath("Holder")!;
        // The changes cover a list, a single element, component properties and a child's active
        // flag, since each could be shared between instances in its own way.
        used.GetScript<Wiring>()!.Targets.Clear();
        used.GetScript<Wiring>()!.Flags[0] = false;
        used.Label!.Text = "changed";
        used.Button!.Tappable = false;
        used.Children[0].SetActive(true);
        // The two bindings set Number from 3 to 7 and move Target from Child to Cam, so they
        // change script state as well.
        foreach (var binding in used.Button.OnTap) binding.Invoke();
        Assert.Equal(7, used.GetScript<Wiring>()!.Number);

        // The second instance was loaded before the first was changed, so a list or object shared
        // by both would show the change here.
        var holder = second.FindByPath("Holder")!;
        var w = holder.GetScript<Wiring>()!;
        // Every setting of the button comes with each instance, the dimming and the tap area too.
        Assert.Equal((true, 0.35f, new System.Numerics.Vector2(2, 3)), (holder.Button!.Tappable, holder.Button.DisabledAlpha, holder.Button.Area!.Value));
        Assert.NotSame(used, holder);
        Assert.Equal(3, w.Number);
        Assert.Same(holder.Children[0], w.Target);
        Assert.False(holder.Children[0].ActiveSelf);
        // The entry that names no object stays in the list as null, so the entries after it keep
        // their index.
        Assert.Equal(new[] { "Cam", null, "Holder/Child" }, w.Targets.Select(t => t?.Path));
        Assert.Same(second.FindByPath("Cam"), w.Targets[0]);
        Assert.Equal(new[] { true, false }, w.Flags);
        Assert.Same(second.FindByPath("Cam")!.Camera, w.Lens);
        Assert.Same(holder.Label, w.Display);
        Assert.Same(holder.Audio, w.Speaker);
        Assert.Same(holder, w.Speaker!.Owner);
        Assert.Same(holder.GetScript<Recorder>(), w.Peer);
        Assert.Equal(("hi", true, "box.svg", "Beep"), (holder.Label!.Text, holder.Button!.Tappable, holder.Sprite!.Art, holder.Audio!.Clip!.Name));
        Assert.Same(holder, holder.Animator!.Owner);

        // Invoking the second button must reach the second Wiring: Number goes from 3 to 7 and
        // Target from Child to this instance's own Cam.
        foreach (var binding in holder.Button.OnTap) binding.Invoke();
        Assert.Equal(7, w.Number);
        Assert.Same(second.FindByPath("Cam"), w.Target);
        Assert.Same(first.FindByPath("Cam"), used.GetScript<Wiring>()!.Target); // the first instance's bindings stayed its own
    }

    [Fact]
    public void A_broken_scene_is_not_kept_so_a_mended_file_loads()
    {
        var loader = _fixture.Loader();
        _fixture.AddScene("B", "scene: B\nobjects:\n  - name: X\n    scripts: [ { Nowhere: {} } ]\n");
        Assert.Throws<ContentException>(() => loader.Load("B", TestServices.Create()));
        // The repeated load must fail as well, which shows that the first failure left no
        // half-built asset behind to be handed out.
        Assert.Throws<ContentException>(() => loader.Load("B", TestServices.Create()));
        _fixture.AddScene("B", "scene: B\nobjects:\n  - name: X\n");
        Assert.Equal("X", loader.Load("B", TestServices.Create()).Roots[0].Name);
    }
}
