/*
 * Checks that wiring mistakes in a scene file are reported with the right message, file, line and
 * column. Each Faults row is turned into a scene of its own, which the theory passes to the
 * fixture's Check without starting it. The expected position is not written in the row: it is
 * found by searching the YAML for the marker text. One row expects its error inside the item
 * prefab, so the search then switches to that file. The Menu helper supplies the scene for the two
 * rows about GameSetting, which differ just in the fields they set.
 */
using EscapeRoom.Game.Tests.Support;

namespace EscapeRoom.Game.Tests.Wiring;

/// <summary>
/// To add a row, give it a new scene name, a body starting with the objects key, and a marker whose
/// first occurrence is the faulty spot. Keep the rest of the scene correctly wired, because a
/// second error fails the test. When a field is set wrongly the marker is that field with its
/// value, as in 'Item: Plain'. When a required field is absent there is no such text, so the marker
/// is the script's key, as in 'CameraController:' for StartUnset.
/// </summary>
public sealed class SceneCheckTests
{
    // Each scene has one wiring fault; the marker is the text where the error must point
    // ("item.yaml: ..." for a field the item prefab sets: the error points into the prefab).
    public static TheoryData<string, string, string, string> Faults => new()
    {
        {
            "UseWithoutItem", """
            objects:
              - name: Plain
              - name: UI
              - name: Mirror
                scripts:
                  - ItemUse: { Item: Plain, UI: UI, Panel: UI }
            """, "Item: Plain", "ItemUse.Item: object 'Plain' has no ItemSelect script"
        },
        {
            "StartNotAnAnchor", """
            objects:
              - name: Arrow
              - name: Spot
              - name: Main Camera
                scripts:
                  - CameraController:
                      LeftArrow: Arrow
                      RightArrow: Arrow
                      DownArrow: Arrow
                      StartPosition: Spot
            """, "StartPosition: Spot", "CameraController.StartPosition: object 'Spot' has no StageSet script"
        },
        {
            "StartUnset", """
            objects:
              - name: Arrow
              - name: Main Camera
                scripts:
                  - CameraController: { LeftArrow: Arrow, RightArrow: Arrow, DownArrow: Arrow }
            """, "CameraController:", "CameraController.StartPosition: is required but not set"
        },
        {
            "NeighbourNotAnAnchor", """
            objects:
              - name: Main Camera
                scripts:
                  - CameraController: { LeftArrow: Shelf, RightArrow: Shelf, DownArrow: Shelf, StartPosition: Desk }
              - name: Shelf
              - name: Desk
                scripts:
                  - StageSet: { Camera: Main Camera, Left: Shelf }
            """, "Left: Shelf", "StageSet.Left: object 'Shelf' has no StageSet script"
        },
        {
            "CameraWithoutController", """
            objects:
              - name: Lamp
              - name: Desk
                scripts:
                  - StageSet: { Camera: Lamp }
            """, "Camera: Lamp", "StageSet.Camera: object 'Lamp' has no CameraController script"
        },
        {
            "UseMovesToNonAnchor", """
            objects:
              - name: Box
                canvas: true
                scripts: [ { ItemBox: {} } ]
                children:
                  - { prefab: item, with: { name: Key, icon: key.svg, detail: key.svg } }
              - name: Shelf
              - name: Chest
                scripts:
                  - ItemUse: { Item: Box/Key, UI: Shelf, Panel: Shelf, move: Shelf }
            """, "move: Shelf", "ItemUse.move: object 'Shelf' has no StageSet script"
        },
        {
            "PresetSlot", """
            objects:
              - name: Box
                canvas: true
                scripts:
                  - ItemBox: { Item3: Box/Key }
                children:
                  - { prefab: item, with: { name: Key, icon: key.svg, detail: key.svg } }
            """, "Item3: Box/Key", "ItemBox.Item3: must be empty at scene start"
        },
        {
            "ItemOutsideTheBox", """
            objects:
              - name: Box
                canvas: true
                scripts: [ { ItemBox: {} } ]
              - name: Loose
                children:
                  - name: Key
                    scripts:
                      - ItemSelect: { select: ./Frame, Detail: ./Detail, ItemBox: Box }
                    children:
                      - name: Frame
                      - name: Detail
                        scripts: [ { Detail: {} } ]
            """, "ItemBox: Box", "object 'Loose/Key': ItemSelect.ItemBox: the item must be a direct child of 'Box'"
        },
        {
            "HalfACombination", """
            objects:
              - name: Box
                canvas: true
                scripts: [ { ItemBox: {} } ]
                children:
                  - { prefab: item, with: { name: Key, icon: key.svg, detail: key.svg, material: ../../Ring } }
                  - { prefab: item, with: { name: Ring, icon: coin.svg, detail: coin.svg } }
            """, "item.yaml: GenerateItem:", "object 'Box/Key/Detail': Detail.GenerateItem: is needed too"
        },
        {
            "HolderMissing", """
            objects:
              - name: Box
                canvas: true
                scripts: [ { ItemBox: {} } ]
                children:
                  - { prefab: item, with: { name: Gem, icon: gem_red.svg, detail: gem_red.svg } }
              - name: Pedestal
              - name: OnPedestal
                scripts:
                  - FitPuzzleGet: { FitPuzzlePut: Pedestal, Item: Box/Gem }
            """, "FitPuzzlePut: Pedestal", "FitPuzzleGet.FitPuzzlePut: object 'Pedestal' has no FitPuzzlePut script"
        },
        {
            "FadeWithoutClip", """
            objects:
              - name: Box
                canvas: true
                scripts: [ { ItemBox: {} } ]
                children:
                  - { prefab: item, with: { name: Hammer, icon: hammer.svg, detail: hammer.svg } }
              - name: Fade
                animator: { clips: { Other: { length: 1 } } }
              - name: Glass
                scripts:
                  - ItemUse: { Item: Box/Hammer, UI: Fade, Panel: Fade, FadeInFadeOut: Fade }
            """, "FadeInFadeOut: Fade", "ItemUse.FadeInFadeOut: object 'Fade' needs an animator with a clip named 'FadeInFadeOutLong'"
        },
        {
            "MenuWithHalfTheSwitches", Menu(fields: "BGMOn: Window, BGMOff: Window, EffectOn: Window, MenuWindow: Window, HintWindow: Window, Caution: Window, FadeInOut: Fade"),
            "GameSetting:", "GameSetting.EffectOff: is needed too: the switch displays are set all four or none"
        },
        { "MenuWithoutFade", Menu(fields: "MenuWindow: Window, HintWindow: Window, Caution: Window"), "GameSetting:", "GameSetting.FadeInOut: is required but not set" },
        {
            "ContinueWithoutPulse", """
            objects:
              - name: Adverts
                scripts: [ { Adverts: {} } ]
              - name: Fade
                animator: { clips: { GameScene: { length: 1 } } }
              - name: Continue
                active: false
              - name: Caution
                active: false
                scripts: [ { TitleCoution: { FadeInOut: Fade } } ]
              - name: Start
                scripts:
                  - ButtonController: { Continue: Continue, FadeInOut: Fade, Coution: Caution }
            """, "Continue: Continue", "ButtonController.Continue: object 'Continue' needs an animator with a clip named 'Play'"
        },
        {
            "CautionNotADialog", """
            objects:
              - name: Adverts
                scripts: [ { Adverts: {} } ]
              - name: Fade
                animator: { clips: { GameScene: { length: 1 } } }
              - name: Continue
                active: false
                animator: { clips: { Play: { length: 1 } } }
              - name: Caution
                active: false
              - name: Start
                scripts:
                  - ButtonController: { Continue: Continue, FadeInOut: Fade, Coution: Caution }
            """, "Coution: Caution", "ButtonController.Coution: object 'Caution' has no TitleCoution script"
        },
        {
            "PictureFadeCannotGoHome", """
            objects:
              - name: Fade
                animator: { clips: { GameScene: { length: 1 } } }
              - name: Picture
                scripts: [ { ToTitle: { FadeOut: Fade } } ]
            """, "FadeOut: Fade", "ToTitle.FadeOut: object 'Fade' needs an animator with a clip named 'Title'"
        },
    };

    // A menu's scene: its services, a window, a fade that leads to the title and the clear screen.
    private static string Menu(string fields = "MenuWindow: Window, HintWindow: Window, Caution: Window, FadeInOut: Fade") =>
        "objects:\n" +
        "  - name: SEManager\n    audio: {}\n    scripts: [ { SEManager: { audioSource: . } } ]\n" +
        "  - name: BGMManager\n    audio: {}\n    scripts: [ { BGMManager: { audioSource: . } } ]\n" +
        "  - name: Window\n" +
        "  - name: Fade\n    animator: { clips: { Title: { length: 1 }, Clear: { length: 1 } } }\n" +
        "  - name: Menu\n    scripts:\n      - GameSetting: { " + fields + " }\n";

    /// <summary>
    /// The rows cover references to objects without the needed script, required fields left out,
    /// fields that must start empty, items placed outside their box, fields that must be set
    /// together, and animators without the named clip. They share this one body because they differ
    /// in text and expected place alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_wiring_fault_is_reported_at_its_place_in_the_file(string name, string body, string marker, string message)
    {
        var yaml = $"scene: {name}\n{body}\n";
        // The scene is stored under the row's name, which is also the file name the error must
        // carry.
        using var fixture = GameFixture.WithScenes((name, yaml));
        // Checks the wiring without playing the scene and returns the errors as objects, so
        // position and message can be compared apart instead of being cut out of printed text.
        var errors = fixture.Check(name);

        // Starts from the usual case, where the error points into the scene itself; the branch
        // below replaces both values for a prefab error.
        string file = name + ".yaml", text = yaml;
        // HalfACombination takes this branch. Its scene sets material on the prefab, but the field
        // at fault stands in item.yaml, so 'item.yaml: GenerateItem:' is cut down to
        // 'GenerateItem:' before the search.
        if (marker.StartsWith("item.yaml: ", StringComparison.Ordinal))
        {
            (file, marker) = ("item.yaml", marker["item.yaml: ".Length..]);
            // The prefab text is read from the shipped content, so the expected line follows when
            // item.yaml is edited and no number here needs changing.
            text = File.ReadAllText(Path.Combine(GameFixture.ShippedContent.PrefabsDir, file));
        }
        // Splitting on the line feed keeps blank lines as entries, so an index still matches the
        // file's line number.
        var lines = text.Split('\n');
        // Guards the two steps below: without a match FindIndex gives -1, the line becomes 0 and
        // lines[-1] would throw an index error that says nothing about the marker.
        Assert.Contains(lines, l => l.Contains(marker));
        // The first matching line wins and is turned from a zero-based index into a one-based
        // line. For StartUnset, 'CameraController:' is at index 5, so the line is 6.
        int line = Array.FindIndex(lines, l => l.Contains(marker)) + 1;
        // Also one-based, and counted from the start of the line with its indent.
        // 'CameraController:' in StartUnset follows six spaces, a dash and a space, so index 8
        // gives column 9.
        int column = lines[line - 1].IndexOf(marker, StringComparison.Ordinal) + 1;
        // Demands exactly one error, so a fault that also sets off follow-up errors fails here.
        var error = Assert.Single(errors);
        // A part match is enough, since some rows give the message from the object's name on and
        // others from the script and field on.
        Assert.Contains(message, error.Message);
        // Compares the end of the name, so a folder in front of it does not matter. This is what
        // tells a prefab error from one in the scene.
        Assert.EndsWith(file, error.File);
        // Comparing line and column as one pair shows both values when either is wrong.
        Assert.Equal((line, column), (error.Line, error.Column));
    }
}
