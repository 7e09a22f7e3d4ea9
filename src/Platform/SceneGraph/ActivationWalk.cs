namespace EscapeRoom.Platform.SceneGraph;

/// <summary>
/// Propagates a change of effective activity through a subtree and sends the notices:
/// flags first for the whole subtree, then notices in hierarchy order, so a handler that
/// reads any object of the subtree sees the final state.
/// </summary>
internal static class ActivationWalk
{
    [ThreadStatic] private static Stack<List<GameObject>>? _pool;

    public static void Apply(GameObject root, bool active, Scene? scene)
    {
        var pool = _pool ??= new Stack<List<GameObject>>();
        var changed = pool.Count > 0 ? pool.Pop() : new List<GameObject>(64);
        try
        {
            Collect(root, active, changed);
            foreach (var obj in changed)
            {
                // A handler earlier in the walk may have switched this one back; its own walk notified it.
                if (obj.ActiveInHierarchy != active) continue;
                if (scene != null) scene.Notify(obj, active);
            }
        }
        finally
        {
            changed.Clear();
            pool.Push(changed);
        }
    }

    private static void Collect(GameObject obj, bool active, List<GameObject> changed)
    {
        if (obj.ActiveInHierarchy == active) return;
        obj.ActiveInHierarchy = active;
        changed.Add(obj);
        foreach (var child in obj.Children)
            if (child.ActiveSelf) Collect(child, active, changed);
    }
}
