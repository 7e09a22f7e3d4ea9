/*
 * Covers scripts that find a helper object by name when the scene does not offer it in usable
 * form. Scene fragments are joined into cases where the helper is absent, switched off, lacks the
 * right script or sits under another name. Each case goes through two stages: the content check
 * must report it at the script's position, then the same scene is started and must log an error
 * for the same field. A final test runs the loader over the real scenes and expects nothing
 * missing.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Wiring;

/// <summary>
/// A service a script looks up by name that its scene lacks: a located error of --check, while
/// the scene still loads and the script names what it misses when it starts.
/// </summary>
public sealed class ServiceCheckTests
{
    /// <summary>
    /// GameSetting needs both SEManager and BGMManager, so this fragment is complete only when
    /// joined with Sounds and Music. One inactive Window serves all three window fields because
    /// only the services are under test.
    /// </summary>
    private const string Menu = """
          - name: Window
            active: false
          - name: Fade
            animator: { clips: { Title: { length: 1 }, Clear: { length: 1 } } }
          - name: Menu
            scripts:
              - GameSetting: { MenuWindow: Window, HintWindow: Window, Caution: Window, FadeInOut: Fade }
        """;

    private const string Sounds = """
          - name: SEManager
            audio: {}
            scripts: [ { SEManager: { audioSource: . } } ]
        """;

    private const string Music = """
          - name: BGMManager
            audio: {}
            scripts: [ { BGMManager: { audioSource: . } } ]
        """;

    private static string Join(params string[] parts) => string.Join("\n", parts);

    /// <summary>
    /// The variants are made by replacing text in the fragments, so the searched text must match
    /// them exactly, indentation included; otherwise Replace returns the fragment unchanged and the
    /// case has no fault. In TitleWithoutAdverts the Adverts script does exist, but on an object
    /// named Ads, which shows that the lookup goes by object name.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "MenuWithoutMusic", Join(Sounds, Menu), "GameSetting:", "object 'Menu': GameSetting.bgmManager: needs an active object 'BGMManager' with BGMManager in the scene" },
        { "MenuWithSoundsSwitchedOff", Join(Sounds.Replace("    audio: {}", "    active: false\n    audio: {}", StringComparison.Ordinal), Music, Menu), "GameSetting:", "object 'Menu': GameSetting.seManager: needs an active object 'SEManager' with SEManager in the scene" },
        { "MenuWithMusicElsewhere", Join(Sounds, Music.Replace("BGMManager: { audioSource: . }", "SEManager: { audioSource: . }", StringComparison.Ordinal), Menu), "GameSetting:", "object 'Menu': GameSetting.bgmManager: the object 'BGMManager' has no BGMManager script" },
        {
            "TitleWithoutAdverts", """
              - name: Fade
                animator: { clips: { GameScene: { length: 1 } } }
              - name: Continue
                active: false
                animator: { clips: { Play: { length: 1 } } }
              - name: Caution
                active: false
                scripts: [ { TitleCoution: { FadeInOut: Fade } } ]
              - name: Ads
                scripts: [ { Adverts: {} } ]
              - name: Start
                scripts:
                  - ButtonController: { Continue: Continue, FadeInOut: Fade, Coution: Caution }
            """, "ButtonController:", "object 'Start': ButtonController.adverts: needs an active object 'Adverts' with Adverts in the scene"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_missing_service_fails_the_check_at_the_script_and_is_an_error_line_when_it_starts(string name, string body, string marker, string message)
    {
        var yaml = $"scene: {name}\nobjects:\n{body}\n";
        using var fixture = GameFixture.WithScenes((name, yaml));
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = ContentCheck.Run(fixture.ContentBundle.Content, null, output, errors, GameScripts.All);

        var lines = yaml.Split('\n');
        // The position is 1-based. In MenuWithoutMusic two header lines and three lines of Sounds
        // come before Menu, whose GameSetting entry is its seventh line, so the error is expected
        // at 12:9.
        int line = Array.FindIndex(lines, l => l.Contains(marker, StringComparison.Ordinal)) + 1;
        int column = lines[line - 1].IndexOf(marker, StringComparison.Ordinal) + 1;
        Assert.Equal(1, exit);
        var reported = errors.ToString().Split('\n').Where(l => l.Contains($"{name}.yaml:", StringComparison.Ordinal)).ToArray();
        // One matching line is enough, as a scene may lack further services. The next assertion
        // limits the rest to the two wordings for a missing service, so an unrelated mistake in a
        // case cannot pass unnoticed.
        Assert.Contains(reported, l => l.Contains($"{name}.yaml:{line}:{column}: {message}", StringComparison.Ordinal));
        Assert.All(reported, l => Assert.Matches("needs an active object|has no .* script", l));

        // The scene plays on; the script says what it misses, naming its object and field.
        var game = fixture.Start(name, rethrow: false);
        // Field and script are cut out of the expected message: "object 'Menu':
        // GameSetting.bgmManager: needs ..." gives GameSetting.bgmManager as its second part, then
        // bgmManager and GameSetting. The message format and this splitting must change together.
        var field = message.Split(": ")[1].Split('.')[1];
        var script = message.Split(": ")[1].Split('.')[0];
        // The start-up wording is the same for all cases, including the one where the object
        // exists but carries the wrong script. On failure the whole log is shown.
        Assert.True(game.Errors().Any(e => e.StartsWith($"{script} on '", StringComparison.Ordinal) && e.Contains($"': {field} found no active object", StringComparison.Ordinal)), string.Join("\n", game.LogSink.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void The_shipped_scenes_hold_every_service_their_scripts_look_up()
    {
        var loader = new GameFixture().ContentBundle.CreateLoader();
        foreach (var scene in new[] { SceneNames.Title, SceneNames.GameScene, SceneNames.Clear })
        {
            // Missing services come back in a list of their own, so errors and warnings are
            // ignored here.
            loader.Check(scene, out _, out _, out var missing);
            Assert.Empty(missing);
        }
    }
}
