using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

/// <summary>
/// A match puzzle of the scene: holders (FitPuzzlePut) that each take any of the same items
/// and show that item's placed picture, the take-back on each placed picture (FitPuzzleGet),
/// and a judge (MatchPuzzle) whose objectList names the placed pictures it wants. Where an
/// item stands (held, or on which holder) changes nothing but the holders, the box and what
/// the judge finds when asked, so the settled search leaves the arrangement out of a settled
/// identity (keeping only whether each item is held or placed), plays and checks every single
/// put and take-back without following it, and plays actions of its own from the state as it
/// stands: the arrangement the judge wants, then the judge (`match JUDGE solve`); every item
/// where the judge wants another, then the judge (`match JUDGE wrong`, checked and not
/// followed, like a put); and, where an item is selected, one put and taken back, which drops
/// the selection as a put does (`match JUDGE put back`). See the README for why that loses no
/// state a player can reach.
/// </summary>
internal sealed class Match
{
    private readonly string _judge;
    // The wanted placements, in the judge's order: the holder, the placed picture, the item.
    private readonly List<(string Holder, string Placed, string Item)> _wanted = new();
    // Every placed picture of the judge's holders, with the item it gives back.
    private readonly Dictionary<string, string> _placed = new(StringComparer.Ordinal);
    // The placed picture each holder shows for each item.
    private readonly Dictionary<(string Holder, string Item), string> _shows = new();

    private Match(string judge)
    {
        _judge = judge;
        WrongLabel = $"match {judge} wrong";
    }

    /// <summary>The label of this puzzle's wrong arrangement judged.</summary>
    public string WrongLabel { get; }

    /// <summary>Every match puzzle whose wanted pictures are all placed pictures of holders, and why any other is left alone.</summary>
    public static (List<Match> Matches, List<string> Kept) Read(Scene scene, IReadOnlySet<string> finds)
    {
        var matches = new List<Match>();
        var kept = new List<string>();
        var holderOf = new Dictionary<GameObject, (FitPuzzlePut Holder, GameObject Item)>();
        foreach (var obj in scene.Order)
            if (obj.GetScript<FitPuzzlePut>() is { } put)
                foreach (var (item, list) in new[] { (put.SelectItem1, put.OpenList1), (put.SelectItem2, put.OpenList2), (put.SelectItem3, put.OpenList3) })
                    if (item != null)
                        foreach (var shown in list)
                            if (shown != null && shown.GetScript<FitPuzzleGet>() is { } get && get.FitPuzzlePut == obj && get.Item == item)
                                holderOf[shown] = (put, item);
        foreach (var obj in scene.Order)
        {
            if (obj.GetScript<MatchPuzzle>() is not { } judge) continue;
            var match = new Match(obj.Path);
            string? why = null;
            var holders = new HashSet<FitPuzzlePut>();
            foreach (var wanted in judge.objectList)
            {
                if (wanted == null || !holderOf.TryGetValue(wanted, out var h)) { why = $"'{wanted?.Path}' in its objectList is no holder's placed picture"; break; }
                if (!holders.Add(h.Holder)) { why = $"it wants two pictures of the holder '{h.Holder.gameObject.Path}'"; break; }
                match._wanted.Add((h.Holder.gameObject.Path, wanted.Path, h.Item.Path));
            }
            if (why == null && match._wanted.Count < 2) why = "it wants fewer than two placements";
            if (why != null) { kept.Add($"{obj.Path}: {why}"); continue; }
            var named = new HashSet<GameObject>();
            foreach (var (shown, h) in holderOf)
                if (holders.Contains(h.Holder))
                {
                    match._placed[shown.Path] = h.Item.Path;
                    match._shows[(h.Holder.gameObject.Path, h.Item.Path)] = shown.Path;
                    named.Add(shown);
                    named.Add(h.Item);
                }
            // Nothing else may read where the items stand or take one away: only the holders, their
            // take-backs, the judge, the progress save and a find that gives an item name them.
            var others = FieldRefs.First(scene, named, (script, field, _) =>
                script == judge || script is SaveData || script is ItemBox
                || (script is FitPuzzlePut put && holders.Contains(put))
                || (script is FitPuzzleGet get && get.FitPuzzlePut?.GetScript<FitPuzzlePut>() is { } p && holders.Contains(p))
                || (script is ItemPutGet && finds.Contains(script.gameObject.Path) && field.Name == nameof(ItemPutGet.Item)));
            if (others != null) { kept.Add($"{obj.Path}: {others}"); continue; }
            matches.Add(match);
        }
        return (matches, kept);
    }

    /// <summary>The judge's path, as the actions' labels name it.</summary>
    public string Judge => _judge;

    /// <summary>
    /// What a settled identity leaves out: every placed picture (the stage save keys it by its
    /// path) and every item the holders take (the item save keys it by its name).
    /// </summary>
    public void AddLeftOut(HashSet<string> paths)
    {
        foreach (var p in _placed.Keys) paths.Add(p);
        foreach (var (_, _, item) in _wanted) paths.Add(Name(item));
    }

    /// <summary>The line a settled identity keeps instead: which of the items are held or placed (as the save has them).</summary>
    public void AddKept(System.Text.StringBuilder line, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves)
    {
        line.Append("match ").Append(_judge);
        foreach (var (_, _, item) in _wanted)
        {
            bool there = Flag(saves, Name(item)) || _placed.Any(p => p.Value == item && Flag(saves, p.Key));
            line.Append(there ? " 1" : " 0");
        }
    }

    /// <summary>True when the path is a holder or a placed picture of this puzzle (a single put or take-back).</summary>
    public bool IsKey(string path) => _placed.ContainsKey(path) || _wanted.Any(w => w.Holder == path);

    /// <summary>
    /// The taps that give the judge its arrangement from where the puzzle stands and then ask
    /// it: every wrongly placed item taken back (its detail view closed again), every wanted
    /// item selected and put; null when the puzzle is not in view or a wanted item is neither
    /// held nor placed.
    /// </summary>
    public ExploreAction? Solve(Scene scene, GameDriver driver, string? selected)
    {
        if (!InView(driver)) return null;
        var steps = new List<ActionStep>();
        foreach (var (placed, item) in _placed)
            if (Active(scene, placed) && !_wanted.Any(w => w.Placed == placed))
            {
                steps.Add(ActionStep.Tap(placed));
                steps.Add(ActionStep.Tap(item + "/Detail/Back"));
            }
        foreach (var (holder, placed, item) in _wanted)
        {
            if (Active(scene, placed)) continue;
            if (!Active(scene, item) && !_placed.Any(p => p.Value == item && Active(scene, p.Key))) return null;
            Put(steps, ref selected, holder, item);
        }
        steps.Add(ActionStep.Tap(_judge));
        return new ExploreAction($"match {_judge} solve", steps) { Composite = true };
    }

    /// <summary>
    /// Every item put where the judge wants the next one (round the wanted list), then the
    /// judge; only from where nothing is placed and every item is held.
    /// </summary>
    public ExploreAction? Wrong(Scene scene, GameDriver driver, string? selected)
    {
        if (!InView(driver) || AnyPlaced(scene) || _wanted.Any(w => !Active(scene, w.Item))) return null;
        var steps = new List<ActionStep>();
        for (int i = 0; i < _wanted.Count; i++)
            Put(steps, ref selected, _wanted[i].Holder, _wanted[(i + 1) % _wanted.Count].Item);
        steps.Add(ActionStep.Tap(_judge));
        return new ExploreAction(WrongLabel, steps) { Composite = true };
    }

    /// <summary>
    /// Where an item is selected, nothing is placed and an item of the puzzle is held: that item
    /// (the selected one where it is one) put on its wanted holder and taken back, which leaves
    /// every item held and none selected. A put with an item selected drops the selection, so it
    /// leads to another settled state than its own; it is followed as this instead, which ends
    /// where the put ends but for the arrangement.
    /// </summary>
    public ExploreAction? PutBack(Scene scene, GameDriver driver, string? selected)
    {
        if (!InView(driver) || selected == null || AnyPlaced(scene)) return null;
        var chosen = _wanted.FirstOrDefault(w => w.Item == selected);
        if (chosen.Item == null) chosen = _wanted.FirstOrDefault(w => Active(scene, w.Item));
        if (chosen.Item == null) return null;
        var (holder, _, item) = chosen;
        var steps = new List<ActionStep>();
        Put(steps, ref selected, holder, item);
        steps.Add(ActionStep.Tap(_shows[(holder, item)]));
        steps.Add(ActionStep.Tap(item + "/Detail/Back"));
        return new ExploreAction($"match {_judge} put back", steps) { Composite = true };
    }

    // Selects the item unless it is selected (a tap on the selected item opens its detail view),
    // then taps the holder; the put item leaves the box, and its selection with it.
    private static void Put(List<ActionStep> steps, ref string? selected, string holder, string item)
    {
        if (selected != item) steps.Add(ActionStep.Tap(item));
        steps.Add(ActionStep.Tap(holder));
        selected = null;
    }

    // The judge and every holder (or a gem standing on it) can be tapped.
    private bool InView(GameDriver driver)
    {
        if (driver.Reach(_judge) == null) return false;
        foreach (var (holder, _, _) in _wanted)
            if (driver.Reach(holder) == null && !_shows.Any(s => s.Key.Holder == holder && driver.Reach(s.Value) != null)) return false;
        return true;
    }

    private bool AnyPlaced(Scene scene) => _placed.Keys.Any(p => Active(scene, p));

    private static bool Active(Scene scene, string path) => scene.FindByPath(path)?.ActiveSelf == true;

    private static string Name(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static bool Flag(IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> saves, string key)
    {
        foreach (var (_, keys) in saves)
            foreach (var (_, value) in keys)
                if (value is IDictionary<string, bool> flags && flags.TryGetValue(key, out var on) && on) return true;
        return false;
    }
}
