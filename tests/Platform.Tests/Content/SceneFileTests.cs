/*
 * Covers turning scene and prefab YAML into objects, and the errors for what can't be turned.
 * Tests of mistakes go through Check, which returns the errors as a list, while tests of results
 * call Load and inspect the objects it builds. The last test starts a whole game, to show that a
 * failed load leaves the running scene in place. Each test case has its own fixture, so scene and
 * prefab files don't carry over between them.
 */
using System.Numerics;
using EscapeRoom.Platform.Content;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Tests.Support;

namespace EscapeRoom.Platform.Tests.Content;

public sealed class SceneFileTests : IDisposable
{
    private readonly Fixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Writes the scene before checking it, because the loader finds it by name. Errors come back
    /// as a list, so a test can see several at once, where Load would throw.
    /// </summary>
    private IReadOnlyList<ContentError> Check(string name, string yaml)
    {
        _fixture.AddScene(name, yaml);
        return _fixture.Loader().Check(name);
    }

    [Fact]
    public void Every_kind_of_field_is_bound_by_name_and_type_and_the_rest_keep_their_defaults()
    {
        _fixture.AddScene("W", """
            scene: W
            objects:
              - name: Cam
                camera: { size: 5 }
              - name: Holder
                label: { text: hi, color: "#ff0000" }
                audio: { clip: Beep, volume: 0.5 }
                scripts:
                  - Recorder: {}
                  - Wiring:
                      Number: 3
                      Ratio: 0.25
                      Flag: true
                      Point: [1, -2]
                      Colour: [0, 1, 1, 1]
                      Target: ./Child
                      Targets: [../Cam, "", null, Holder/Child]
                      Flags: [true, false, true]
                      Lens: Cam
                      Display: .
                      Speaker: .
                      Peer: .
                      Clip: Tune
                children:
                  - name: Child
            """);
        var scene = _fixture.Loader().Load("W", TestServices.Create());
        var holder = scene.FindByPath("Holder")!;
        var w = holder.GetScript<Wiring>()!;
        // Text isn't set in the YAML, so "default" is the script's own value, as is 42 in
        // Untouched below.
        Assert.Equal((3, 0.25f, true, "default", new Vector2(1, -2), new Rgba(0, 1, 1, 1)), (w.Number, w.Ratio, w.Flag, w.Text, w.Point, w.Colour));
        Assert.Same(holder.Children[0], w.Target);
        // Both "" and null become null entries, so the list keeps four items and later ones don't
        // shift.
        Assert.Equal(new[] { "Cam", null, null, "Holder/Child" }, w.Targets.Select(t => t?.Path));
        Assert.Equal(new[] { true, false, true }, w.Flags);
        Assert.Same(scene.FindByPath("Cam")!.Camera, w.Lens);
        Assert.Same(holder.Label, w.Display);
        Assert.Same(holder.Audio, w.Speaker);
        Assert.Same(holder.GetScript<Recorder>(), w.Peer);
        Assert.Equal("Tune", w.Clip!.Name);
        Assert.Equal(42, w.Untouched);
        // A colour without alpha digits is opaque, and its channels run from 0 to 1.
        Assert.Equal(new Rgba(1, 0, 0, 1), holder.Label!.Color);
    }

    [Fact]
    public void Unknown_field_bad_path_and_wrong_type_are_all_reported_with_their_place()
    {
        var errors = Check("Bad", """
            scene: Bad
            objects:
              - name: Holder
                scripts:
                  - Wiring:
                      Nonsense: 1
                      Target: Nowhere/At/All
                      Number: "three"
            """);
        // One error for each mistake: checking carries on after the first.
        Assert.Equal(3, errors.Count);
        var lines = errors.Select(e => e.ToString()).ToArray();
        // An unknown field is located at its key, column 11. A bad value is located at the value,
        // eight characters further on at column 19.
        Assert.Contains(lines, l => l.Contains("Bad.yaml:6:11:") && l.Contains("no field 'Nonsense'"));
        Assert.Contains(lines, l => l.Contains("Bad.yaml:7:19:") && l.Contains("'Nowhere/At/All' resolves to nothing"));
        Assert.Contains(lines, l => l.Contains("Bad.yaml:8:19:") && l.Contains("Wiring.Number") && l.Contains("whole number"));
    }

    [Theory]
    [InlineData("scripts: [ { Missing: {} } ]", "unknown script 'Missing'")]
    [InlineData("sprite: { art: none.svg }", "no art file 'none.svg'")]
    [InlineData("sprite: { art: ../box.svg }", "must be a plain file name")]
    [InlineData("wobble: 3", "unknown field 'wobble'")]
    [InlineData("button: { onTap: [ { target: ., call: Recorder.Nope } ] }\n    scripts: [ { Recorder: {} } ]", "has no public method 'Nope'")]
    [InlineData("button: { onTap: [ { target: ., call: Recorder.Tapped } ] }", "has no script Recorder")]
    [InlineData("button: { onTap: [ { target: ., call: Recorder.TappedWith } ] }\n    scripts: [ { Recorder: {} } ]", "takes one argument")]
    [InlineData("animator: { clips: { A: { length: 1, events: [[0.5, Missing]] } } }", "no script on the object has such a method")]
    [InlineData("animator: { entry: B, clips: { A: { length: 1 } } }", "no clip named 'B'")]
    [InlineData("audio: { clip: Unheard }", "unknown sound clip 'Unheard'")]
    [InlineData("scripts: [ { Wiring: { Lens: . } } ]", "has no camera")]
    [InlineData("scripts: [ { Wiring: { Number: -1 } } ]", "Wiring.Number: must not be negative")]
    [InlineData("position: [1]", "expected [x, y] or [x, y, z]")]
    [InlineData("scripts: [ { Wiring: { Number: \"three\\nfour\\u001b\" } } ]", "got 'three\\nfour\\u001b'")] // one line, whatever the value holds
    [InlineData("sprite: { art: box.svg, size: [2000, 2000] }", "2000 × 2000 is larger than any screen (at most 1000 world units a side)")]
    [InlineData("canvas: true\n    label: { text: hi, box: [900, 20000] }", "900 × 20000 is larger than any screen (at most 16000 canvas units a side)")]
    [InlineData("button: { key: escape, onTap: [] }", "unknown key 'escape'")]
    [InlineData("button: { key: F12, onTap: [] }", "unknown key 'F12'")]
    public void Each_mistake_in_an_object_is_named(string body, string expected)
    {
        // The body is inserted as it stands, so a body of two lines must bring the four spaces
        // that line its second key up with "name".
        var errors = Check("One", $"""
            scene: One
            objects:
              - name: Thing
                {body}
            """);
        // A mistake may bring other errors with it, so the list is searched rather than counted.
        Assert.Contains(errors, e => e.ToString().Contains(expected));
        Assert.All(errors, e => Assert.EndsWith("One.yaml", e.File));
        // Matters for the "three\nfour" case: the YAML reader decodes those escapes into a real
        // newline and control character, and the message has to escape them again.
        Assert.All(errors, e => Assert.DoesNotContain('\n', e.ToString()));
    }

    [Fact]
    public void A_path_through_two_siblings_of_one_name_is_ambiguous_and_relative_paths_resolve()
    {
        var errors = Check("Dup", """
            scene: Dup
            objects:
              - name: Room
                children:
                  - name: Lamp
                  - name: Lamp
                  - name: Desk
                    scripts: [ { Wiring: { Target: ../Lamp, Targets: [., ../Desk, ../../Room] } } ]
            """);
        // Only ../Lamp fails. From Desk, "." is Desk, "../Desk" goes up to Room and back down, and
        // "../../Room" climbs to the scene's top level and finds Room there.
        Assert.Single(errors);
        Assert.Contains("two objects named 'Lamp'", errors[0].Message);
    }

    [Fact]
    public void The_scene_name_must_match_its_file_and_yaml_syntax_errors_are_located()
    {
        Assert.Contains(Check("Named", "scene: Other\nobjects: []\n"), e => e.Message.Contains("must match the file name"));
        // The first text ends inside an open list; in the second, an unclosed list runs into the
        // keys after it. Each gives a single error, with none about missing content.
        foreach (var broken in new[] { "scene: Broken\nobjects: [\n", "scene: Broken\nclear: [oops\nobjects:\n  - name: A\n" })
        {
            var syntax = Check("Broken", broken);
            Assert.Single(syntax);
            Assert.StartsWith("YAML syntax", syntax[0].Message);
        }
    }

    [Fact]
    public void Prefabs_substitute_parameters_keep_typed_values_and_take_extra_children()
    {
        // A null default marks a parameter that each use must set; icon and flags can be left out.
        // A value that is nothing but "${flags}" keeps the argument's type and arrives as a list,
        // while "${name}" inside longer text is inserted as text, giving "item Sponge".
        _fixture.AddPrefab("item", """
            params: { name: null, icon: box.svg, flags: [false] }
            object:
              name: ${name}
              sprite: { art: "${icon}", size: [1, 1] }
              scripts: [ { Wiring: { Text: "item ${name}", Flags: "${flags}" } } ]
              children:
                - name: Frame
            """);
        _fixture.AddScene("P", """
            scene: P
            objects:
              - prefab: item
                with: { name: Sponge, flags: [true, true] }
                children:
                  - name: Extra
            """);
        var scene = _fixture.Loader().Load("P", TestServices.Create());
        var sponge = scene.FindByPath("Sponge")!;
        var w = sponge.GetScript<Wiring>()!;
        Assert.Equal("item Sponge", w.Text);
        // The argument replaces the default [false]; the two lists aren't joined.
        Assert.Equal(new[] { true, true }, w.Flags);
        // The prefab's own children come first, then those added where it is used.
        Assert.Equal(new[] { "Frame", "Extra" }, sponge.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_prefab_parameter_left_unset_or_unknown_is_an_error()
    {
        _fixture.AddPrefab("thing", "params: { name: null }\nobject: { name: \"${name}\" }\n");
        var errors = Check("Q", """
            scene: Q
            objects:
              - prefab: thing
              - prefab: thing
                with: { name: X, colour: red }
              - prefab: nothing
            """);
        Assert.Contains(errors, e => e.Message.Contains("parameter 'name' is left unset") && e.Line == 3);
        Assert.Contains(errors, e => e.Message.Contains("unknown parameter 'colour'"));
        Assert.Contains(errors, e => e.Message.Contains("no prefab 'nothing'"));
    }

    [Fact]
    public void A_broken_scene_never_replaces_the_running_one()
    {
        _fixture.AddScene("Good", "scene: Good\nobjects: [ { name: A } ]\n");
        _fixture.AddScene("Broken", "scene: Broken\nobjects: [ { name: A, nonsense: 1 } ]\n");
        // With rethrow off, the failed load has to show up in the log instead of as an exception
        // in the test.
        var game = _fixture.Start("Good", rethrow: false);
        game.Scene.LoadScene("Broken");
        // Runs a frame after the request, so that a switch made during the frame would be seen
        // too.
        game.Frames(1);
        Assert.Equal("Good", game.Scene.Name);
        Assert.Contains(game.LogSink.Entries, e => e.Level == Logging.LogLevel.Error && e.Message.Contains("Broken.yaml:2:"));
    }
}
