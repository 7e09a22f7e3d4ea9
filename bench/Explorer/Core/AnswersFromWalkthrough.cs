using EscapeRoom.Game;
using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Headless;
using EscapeRoom.Platform.Hosting;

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
        var steps = RunScript.Parse(File.ReadAllText(scriptPath), Path.GetFileName(scriptPath));
        using var driver = new GameDriver(setup, scene);
        driver.NewGame();
        var game = driver.Game;
        var answers = new SortedDictionary<int, (string Entry, string Action)>();
        string? last = null;
        foreach (var step in steps)
        {
            var value = (step.Value as ScalarNode)?.Value ?? "";
            switch (step.Kind)
            {
                case "tap": last = Label(driver, value); if (driver.Reach(value) is { } at) game.TapAt(at); break;
                case "key": game.Key(value); break;
                case "wait": game.Wait(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "frames": game.Frames(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case "restart": game.Restart(); break;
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
