/*
 * Feeds the content check small scenes that each hold one fault, and requires the error to give
 * the exact line, column and wording. A row of Faults supplies the scene name, body, marker text
 * and message; the theory turns the row into a scene file through the fixture, runs the check with
 * the tests' own manifests added, and derives the expected position from the marker. The last test
 * takes the near miss, a binding beside overloads that is still clear, and asks the scene loader
 * directly for its errors.
 */
using EscapeRoom.Game.Tests.Support;
using EscapeRoom.Platform.Content;

namespace EscapeRoom.Game.Tests.Wiring;

/// <summary>What the generated manifests forbid, as --check reports it: each a located error naming file, object and field or method.</summary>
public sealed class ManifestCheckTests
{
    // Each scene has one fault; the marker is the text the error must point at.
    // The services the scripts under test look up, so only the fault differs between rows.
    private static string Services(string saved) => $$"""
          - name: SEManager
            audio: {}
            scripts: [ { SEManager: { audioSource: . } } ]
          - name: HintAnswerBox
            scripts: [ { HintAnswerBox: {} } ]
          - name: SaveData
            scripts: [ { SaveData: { ItemBox: {{saved}}, Stage: {{saved}}, HintAnswerBox: HintAnswerBox } } ]
        """;

    /// <summary>
    /// Rows are scene name, YAML body, marker and expected message. The test takes the first line
    /// that contains the marker, so a marker must not occur earlier in the body or in the shared
    /// services.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        {
            // Items would never release their slots again.
            "QuittingPreset", $$"""
            objects:
            {{Services("Box")}}
              - name: Box
                scripts: [ { ItemBox: {} } ]
                children:
                  - name: Key
                    children:
                      - name: Frame
                      - name: Detail
                        scripts: [ { Detail: {} } ]
                    scripts:
                      - ItemSelect: { select: ./Frame, Detail: ./Detail, ItemBox: .., _isQuitting: true }
            """, "_isQuitting: true", "object 'Box/Key': ItemSelect._isQuitting: run-time state of the script, which a scene cannot set"
        },
        {
            "ServiceSet", $$"""
            objects:
            {{Services("Lid")}}
              - name: Lid
                scripts: [ { TapOpen: { seManager: Lid } } ]
            """, "seManager: Lid", "object 'Lid': TapOpen.seManager: filled from the object 'SEManager' at scene start, which a scene cannot set"
        },
        {
            "TwinScripts", """
            objects:
              - name: Pair
                scripts: [ { Twin: {} } ]
            """, "Twin: {}", "object 'Pair': script name 'Twin' is ambiguous: EscapeRoom.Game.Tests.Wiring.Left.Twin and EscapeRoom.Game.Tests.Wiring.Right.Twin both carry it"
        },
        {
            "AmbiguousBinding", """
            objects:
              - name: Picker
                sprite: { art: black.svg }
                button: { onTap: [ { target: ., call: Chooser.Pick, arg: 3 } ] }
                scripts: [ { Chooser: {} } ]
            """, "Chooser.Pick, arg", "object 'Picker': button.onTap[0]: Chooser.Pick is overloaded (int, string), so the binding is ambiguous"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_reports_it_at_its_place_in_the_file(string name, string body, string marker, string message)
    {
        var yaml = $"scene: {name}\n{body}\n";
        using var fixture = GameFixture.WithScenes((name, yaml));
        var output = new StringWriter();
        var errors = new StringWriter();
        // The game's manifests alone would not know Twin and Chooser, which live in the test
        // namespace, so the generated manifests of the tests are joined to them.
        int exit = ContentCheck.Run(fixture.ContentBundle.Content, null, output, errors, GameScripts.All.Concat(Generated.ScriptManifests.All));

        var lines = yaml.Split('\n');
        // FindIndex counts from 0 and gives -1 when nothing matches, so adding 1 yields a 1-based
        // line, or 0 for a missing marker, which the next assertion catches before the line is
        // indexed. For TwinScripts the marker is on the fourth line after 17 characters, so the
        // error must start with TwinScripts.yaml:4:18.
        int line = Array.FindIndex(lines, l => l.Contains(marker)) + 1;
        Assert.True(line > 0, $"marker '{marker}' not in the scene");
        int column = lines[line - 1].IndexOf(marker, StringComparison.Ordinal) + 1;
        Assert.Equal(1, exit);
        // Only lines naming this scene count, and there must be exactly one, so a second error
        // caused by the same fault fails the test too.
        var reported = errors.ToString().Split('\n').Where(l => l.Contains($"{name}.yaml:")).ToArray();
        var error = Assert.Single(reported);
        Assert.Contains($"{name}.yaml:{line}:{column}: ", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Chooser has Pick(), Pick(int) and Pick(string). Without an arg only the first can match,
    /// whereas the AmbiguousBinding row passes 3 and leaves two candidates. The scene is only
    /// checked here, never tapped.
    /// </summary>
    [Fact]
    public void A_binding_without_argument_is_not_ambiguous_beside_one_argument_overloads()
    {
        // Overloads that differ in argument count are no ambiguity: no argument means Pick().
        const string yaml = """
            scene: PickPlain
            objects:
              - name: Picker
                sprite: { art: black.svg }
                button: { onTap: [ { target: ., call: Chooser.Pick } ] }
                scripts: [ { Chooser: {} } ]
            """;
        using var fixture = GameFixture.WithScenes(("PickPlain", yaml));
        var loader = new SceneLoader(fixture.ContentBundle.Content, new ScriptRegistry(GameScripts.All, Generated.ScriptManifests.All), Platform.Audio.SoundBank.Empty);
        Assert.Empty(loader.Check("PickPlain"));
    }
}
