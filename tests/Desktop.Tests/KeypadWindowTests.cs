using EscapeRoom.Desktop.Tests.Support;
using EscapeRoom.Platform.Save;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// The keypad lock in the real window, driven by xdotool: digits typed on the keyboard, the
/// view moved away and back with the arrow keys (which must empty the display), OK clicked.
/// </summary>
[Collection(nameof(WindowInputCollection))]
public sealed class KeypadWindowTests : IDisposable
{
    // One keypad in the middle of the Home view; Right and Left go to Far and back (the pacer tests play it too).
    internal const string Scene = """
        scene: KeypadWindow
        objects:
          - name: Main Camera
            position: [0, 0, -10]
            camera: { size: 5 }
            scripts:
              - CameraController: { LeftArrow: Canvas/UI/Left, RightArrow: Canvas/UI/Right, DownArrow: Canvas/UI/Down, StartPosition: Stage/Home }
          - name: SEManager
            audio: {}
            scripts: [ { SEManager: { audioSource: ., Kati: Kati, Pinpon: Pinpon, Bubu: Bubu } } ]
          - name: SaveData
            scripts: [ { SaveData: { ItemBox: Canvas/ItemBox, Stage: Stage, HintAnswerBox: HintAnswerBox } } ]
          - name: HintAnswerBox
            scripts: [ { HintAnswerBox: { gameObjectList: [""], boolList: [false] } } ]
          - name: Stage
            children:
              - { prefab: anchor, with: { name: Home, position: [0, 0.8], right: ../Far } }
              - { prefab: anchor, with: { name: Far, position: [20, 0.8], left: ../Home } }
              - { name: Cover }
              - prefab: keypad
                with: { name: Lock, position: [0, 0], collect: "4071", item: Stage/Cover }
          - name: Canvas
            canvas: true
            children:
              - name: ItemBox
                scripts: [ { ItemBox: {} } ]
              - name: UI
                children:
                  - name: Right
                    position: [390, 0]
                    sprite: { art: arrow_right.svg, size: [90, 90] }
                    button: { key: Right, onTap: [ { target: Main Camera, call: CameraController.RightTap } ] }
                  - name: Left
                    position: [-390, 0]
                    sprite: { art: arrow_left.svg, size: [90, 90] }
                    button: { key: Left, onTap: [ { target: Main Camera, call: CameraController.LeftTap } ] }
                  - { name: Down, active: false }
              - name: Panel
                active: false
                sprite: { art: panel.svg, size: [900, 1600] }
                button: {}
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("escape-room-keypad-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void Digit_keys_type_on_the_keypad_and_leaving_the_view_empties_it()
    {
        NeedsDisplay.Check();
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: xdotool sends X input only");
        Skip.IfNot(Xdotool.Installed, "xdotool is not installed (apt-get install xdotool); it types the code");
        var timeout = TimeSpan.FromSeconds(90);
        var content = Path.Combine(_dir, "content");
        CopyTree(Repo.Content, content);
        File.WriteAllText(Path.Combine(content, "scenes", "KeypadWindow.yaml"), Scene);
        var data = Path.Combine(_dir, "data");

        using var game = new RunningGame(new[] { "--content", content, "--data-dir", data, "--scene", "KeypadWindow", "--windowed", "540x960" });
        Assert.True(game.WaitForLine("Scene 'KeypadWindow' loaded", timeout), game.Output);
        var window = Xdotool.WaitForWindowOf(game.Id, timeout);
        Assert.True(window != null, $"no window of the game appeared:\n{game.Output}");

        // "99" is typed, then forgotten when the view goes to Far and back; a kept "99" would
        // make the display "994071" and the code wrong. OK stands at (0.72, -1.45) world units:
        // 96 pixels a unit from the centre of a 540×960 window.
        var typed = Xdotool.Run("windowraise", window!, "windowfocus", "--sync", window!,
            "key", "--delay", "120", "9", "9", "Right", "Left", "4", "0", "7", "1",
            "mousemove", "--window", window!, "339", "619", "click", "1");
        Assert.True(typed.ExitCode == 0, $"xdotool failed with exit {typed.ExitCode}");

        // The verdict and the save come 2 s after OK.
        var solved = false;
        for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(20) && !solved; Thread.Sleep(200))
            solved = File.Exists(Path.Combine(data, "SaveFile.sav"))
                && SaveFileReader.ReadFromDisk(data, "SaveFile.sav").TryGetValue("boolListKey", out var flags)
                && flags is IEnumerable<bool> list && list.First();
        Assert.True(solved, $"the lock did not open on 4071:\n{game.Output}");
        Assert.DoesNotContain(" ERROR ", game.Output);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
