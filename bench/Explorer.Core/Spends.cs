using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Explorer;

/// <summary>
/// Interchangeable items spent together (see the README): for a group of twin items (the
/// coins, the batteries), the objects whose tap spends one (a button calling a script that
/// takes any of the group alike: the coin slot, each battery place). A single spend is played
/// and checked but not followed; the settled search follows `spend ITEMS at WHERE` instead,
/// every twin of the group spent in one action, offered where all of them are held. Spending a
/// twin changes nothing but the box and its taker (no other script names a twin, which the
/// twins' own check proves), so a state with some spent has the same ways on as the one with
/// them still held, but for the spending, and holds fewer items; the hint flags are the same,
/// since only the last twin spent solves the taker's step.
/// </summary>
internal sealed class Spends
{
    private readonly string[] _twins;
    private readonly List<string> _targets;
    private readonly string _label;

    private Spends(string[] twins, List<string> targets)
    {
        _twins = twins;
        _targets = targets;
        _label = $"{LabelStart}{string.Join(' ', twins.Select(t => t[(t.LastIndexOf('/') + 1)..]))} at {CommonParent(targets)}";
    }

    /// <summary>How the label of every group's spend begins.</summary>
    public const string LabelStart = "spend ";

    /// <summary>The item groups of the twins with the objects that spend them; a group no tap spends is left out.</summary>
    public static List<Spends> Read(Scene scene, Twins twins)
    {
        var spends = new List<Spends>();
        foreach (var group in twins.Groups)
        {
            var members = group.Select(p => scene.FindByPath(p)).ToList();
            if (members.Any(m => m?.Parent?.GetScript<ItemBox>() == null)) continue; // not items
            var targets = new List<string>();
            foreach (var obj in scene.Order)
                if (obj.Button is { } b && b.OnTap.Any(binding => binding.Target is { } script && Twins.TakesAlike(script) && members.All(m => Names(script, m!))))
                    targets.Add(obj.Path);
            if (targets.Count > 0) spends.Add(new Spends(group, targets));
        }
        return spends;
    }

    /// <summary>True for a single tap on one of the group's spending objects with one of its twins selected.</summary>
    public bool IsSingle(ExploreAction action, string? selected) =>
        selected != null && action.Steps.Count == 1 && !action.Steps[0].IsRestart && _twins.Contains(selected) && _targets.Contains(action.Steps[0].Path);

    /// <summary>
    /// Every twin selected and spent in turn, where all of them are held and the spending objects
    /// can be tapped: each on one of its own where there are as many as twins (a battery place
    /// takes one), else all on the first (the coin slot takes them all).
    /// </summary>
    public ExploreAction? All(Scene scene, GameDriver driver, string? selected)
    {
        if (_twins.Any(t => scene.FindByPath(t)?.ActiveSelf != true)) return null;
        bool each = _targets.Count >= _twins.Length;
        if (each ? _targets.Take(_twins.Length).Any(t => driver.Reach(t) == null) : driver.Reach(_targets[0]) == null) return null;
        var steps = new List<ActionStep>();
        for (int i = 0; i < _twins.Length; i++)
        {
            if (selected != _twins[i]) steps.Add(ActionStep.Tap(_twins[i]));
            steps.Add(ActionStep.Tap(each ? _targets[i] : _targets[0]));
            selected = null;
        }
        return new ExploreAction(_label, steps) { Composite = true };
    }

    private static bool Names(Script script, GameObject obj)
    {
        foreach (var f in ScriptFields.All(script))
            switch (f.Get(script))
            {
                case GameObject g when g == obj: return true;
                case IEnumerable<GameObject?> list when list.Contains(obj): return true;
            }
        return false;
    }

    private static string CommonParent(List<string> paths)
    {
        if (paths.Count == 1) return paths[0];
        var common = paths[0];
        foreach (var p in paths.Skip(1))
            while (!(p.StartsWith(common + "/", StringComparison.Ordinal) || p == common) && common.Contains('/')) common = common[..common.LastIndexOf('/')];
        return common;
    }
}
