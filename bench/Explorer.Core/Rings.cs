using EscapeRoom.Game;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

/// <summary>
/// The stepping displays of a scene (ActiveObjectInOrder) that a state key may leave out: each
/// shows one of its pictures, a tap shows the next round a ring, nothing is saved, and only
/// the display itself refers to its pictures (no other script's field, no other call on their
/// buttons). States that differ only in the picture shown then do the same, and a few more
/// taps bring any picture back, so the explorer tells them apart no more (see the README).
/// </summary>
internal static class Rings
{
    /// <summary>Paths of the displays and their pictures that pass, and why each other display does not.</summary>
    public static (HashSet<string> Paths, List<string> Kept) Read(Scene scene)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<string>();
        foreach (var obj in scene.Order)
        {
            if (obj.GetScript<ActiveObjectInOrder>() is not { } ring) continue;
            var own = new HashSet<GameObject> { obj };
            foreach (var o in ring.objectsToActivate) if (o != null) own.Add(o);
            if (Why(scene, ring, own) is { } why) { kept.Add($"{obj.Path}: {why}"); continue; }
            foreach (var o in own) paths.Add(o.Path);
        }
        return (paths, kept);
    }

    private static string? Why(Scene scene, ActiveObjectInOrder ring, HashSet<GameObject> own)
    {
        foreach (var obj in scene.Order)
        {
            if (own.Contains(obj) && obj.Button is { } button)
                foreach (var b in button.OnTap)
                    if (b.Target != ring || b.Method != nameof(ActiveObjectInOrder.ActivateNextObject))
                        return $"a tap on '{obj.Path}' also calls {b.Description}";
        }
        return FieldRefs.First(scene, own, (script, _, _) => script == ring);
    }
}
