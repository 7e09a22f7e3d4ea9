using EscapeRoom.Game;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.StepScripts;

namespace EscapeRoom.Explorer;

/// <summary>
/// Drafts the answers file from a walkthrough: plays it and writes, for each hint step, the
/// action whose tap turned its flag on (the keypad's whole code where the tap was its OK).
/// A draft: where several actions can solve a step (any switch of a board may be the last),
/// the others are added by hand.
/// </summary>
public static class AnswersFromWalkthrough
{
    public static string Draft(ContentBundle setup, string scene, string scriptPath)
    {
        var steps = StepScriptParser.Parse(File.ReadAllText(scriptPath), Path.GetFileName(scriptPath));
        using var driver = new GameDriver(setup, scene);
        driver.NewGame();
        var game = driver.Game;
        var answers = new SortedDictionary<int, (string Entry, string Action)>();
        string? last = null;
        foreach (var step in steps)
        {
            switch (step)
            {
                case TapStep tap: last = Label(driver, tap.Path); if (driver.Reach(tap.Path) is { } at) game.TapAt(at); break;
                case KeyStep key: game.Key(key.Key); break;
                case WaitStep wait: game.Wait(wait.Seconds); break;
                case FramesStep frames: game.Frames(frames.Count); break;
                case RestartStep { On: true }: game.Restart(); break;
            }
            if (Box(game) is not { } box || last == null) continue;
            for (int i = 0; i < box.boolList.Count; i++)
                if (box.boolList[i] && !answers.ContainsKey(i) && box.gameObjectList[i] is { } entry) answers[i] = (entry.Path, last);
        }
        var sb = new System.Text.StringBuilder();
        foreach (var (_, (entry, action)) in answers) sb.Append(entry).Append(": [ \"").Append(action).Append("\" ]\n");
        return sb.ToString();
    }

    private static HintAnswerBox? Box(HeadlessGame game)
    {
        foreach (var obj in game.Scene.Order)
            if (obj.GetScript<HintAnswerBox>() is { } box) return box;
        return null;
    }

    private static string Label(GameDriver driver, string path)
    {
        var scene = driver.Game.Scene;
        if (scene.FindByPath(path)?.Button is { } button)
            foreach (var b in button.OnTap)
                if (b.Target != null && GameDriver.IsKeypad(b.Target)) return $"keypad {b.Target.gameObject.Path} right";
        string? selected = null;
        foreach (var obj in scene.Order)
            if (obj.GetScript<ItemSelect>() is { SelectSwitch: true } && obj.ActiveInHierarchy) selected = obj.Path;
        return selected == null ? "tap " + path : $"tap {path} with {selected}";
    }
}
