/*
 * Turns the quiet state the game stands in into data for the search: a key, the checks' findings
 * and the actions open from it. Probe computes the key, lets StateChecks append to one problems
 * list, then passes the selected item to Actions. CurrentKey computes the key alone, so it must
 * hand StateKey the same cover, rings, twins and wiring as Probe, or the two keys would disagree.
 */
using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

// Reading a quiet state: its key, the checks' facts, and the actions a player has there.
public sealed partial class GameDriver
{
    /// <summary>The quiet state's key alone (what Probe().Key gives), without the checks and the actions.</summary>
    public UInt128 CurrentKey()
    {
        var scene = Game.Scene;
        // The goal scene is keyed by its name alone, so differing saves still give one key there.
        return scene.Name == GoalScene ? StateKey.Hash("scene " + GoalScene) : StateKey.Key(scene, Saves(), _rings, null, Cover(scene), _twins, _wiring);
    }

    /// <summary>Reads the quiet state: its key, the checks' facts, and the actions a player has here.</summary>
    public StateProbe Probe()
    {
        var scene = Game.Scene;
        var saves = Saves();
        bool goal = scene.Name == GoalScene;
        // The clear screen is one state however it was reached: nothing after it counts.
        var cover = goal ? null : Cover(scene);
        var (key, exact) = goal ? (StateKey.Hash("scene " + GoalScene), StateKey.Hash("scene " + GoalScene)) : StateKey.Keys(scene, saves, _rings, null, cover, _twins, _wiring);
        var text = !KeepKeyText ? null : goal ? "scene " + GoalScene : StateKey.Text(scene, saves, _rings, cover, _twins, _wiring);
        var problems = new List<string>();
        var hints = StateChecks.HintBox(scene);
        // ToArray copies the flags, so later taps cannot alter a probe already taken; a scene with
        // no hint box gives an empty array.
        bool[] flags = hints?.boolList.ToArray() ?? Array.Empty<bool>();
        if (hints != null) StateChecks.CheckHintShown(hints, problems);
        var items = StateChecks.ItemsHeld(scene, Reach, problems);
        StateChecks.CheckHolders(scene, Reach, problems);
        // Takes the first held item whose SelectSwitch is on, or null, which leaves the tap labels
        // without a "with" part.
        var selected = items.FirstOrDefault(i => i.GetScript<ItemSelect>()?.SelectSwitch == true)?.Path;
        return new StateProbe
        {
            Key = key,
            Exact = exact,
            KeyText = text,
            Scene = scene.Name,
            HintFlags = flags,
            HintEntries = hints?.gameObjectList.Select(e => e?.Path ?? "").ToArray() ?? Array.Empty<string>(),
            IsGoal = goal,
            Selected = selected,
            Problems = problems,
            Actions = goal ? Array.Empty<ExploreAction>() : Actions(scene, selected),
        };
    }

    /// <summary>
    /// The selected item is part of a tap's label, so "tap Door" and "tap Door with Key" count as
    /// different actions although both tap the same object.
    /// </summary>
    private List<ExploreAction> Actions(Scene scene, string? selected)
    {
        var actions = new List<ExploreAction>();
        string with = selected == null ? "" : " with " + selected;
        foreach (var obj in scene.Order)
        {
            if (!StateChecks.IsTappable(obj)) continue;
            if (obj.Button!.OnTap.Any(b => b.Target != null && IsKeypad(b.Target))) continue; // keys come as whole codes below
            if (Reach(obj) == null) continue;
            actions.Add(new ExploreAction("tap " + obj.Path + with, new[] { ActionStep.Tap(obj.Path) }));
        }
        foreach (var obj in scene.Order)
            foreach (var script in obj.Scripts)
                if (script is NumberInput keypad && Keypad.Read(scene, keypad) is { } pad && pad.IsShown(this))
                {
                    actions.Add(pad.Entry(pad.Code, "right"));
                    actions.Add(pad.Entry(pad.WrongCode, "wrong"));
                }
        // Solve gives null for a board already solved, so no action is added then; its single
        // presses still come from the tap loop above.
        foreach (var board in Boards(scene))
            if (board.IsShown(this) && board.Solve(scene) is { } solve) actions.Add(solve);
        foreach (var match in _matches)
        {
            if (match.Solve(scene, this, selected) is { } solve) actions.Add(solve);
            if (match.Wrong(scene, this, selected) is { } wrong) actions.Add(wrong);
            if (match.PutBack(scene, this, selected) is { } back) actions.Add(back);
        }
        foreach (var spend in _spends)
            if (spend.All(scene, this, selected) is { } all) actions.Add(all);
        // Added unconditionally, so the list is never empty.
        actions.Add(ExploreAction.Restart);
        return actions;
    }
}
