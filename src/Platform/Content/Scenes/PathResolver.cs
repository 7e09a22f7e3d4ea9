/*
 * Walks a slash-separated path through the object tree and returns the one object it names.
 * Leading dot parts move from the holder upwards, while any other first part is looked up among
 * the roots; the remaining parts then go down one level each. Pick does each lookup by name and
 * refuses a name that two siblings share. On failure the result is null and error holds the
 * reason.
 */
namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// Resolves scene-file references: absolute paths from the top of the scene ("Stage/Drawer"),
/// or relative to the holder ("." itself, "./Frame" a child, "../Lamp" a sibling).
/// </summary>
internal static class PathResolver
{
    /// <summary>The object at the path, or null with the reason in error.</summary>
    public static ObjectAsset? Resolve(string path, ObjectAsset holder, IReadOnlyList<ObjectAsset> roots, out string? error)
    {
        error = null;
        var parts = path.Split('/');
        ObjectAsset? current;
        int i = 0;
        // Only leading dot parts have this meaning; after a name, "." and ".." are looked up as
        // ordinary child names.
        if (parts[0] is "." or "..")
        {
            current = holder;
            for (; i < parts.Length && parts[i] is "." or ".."; i++)
            {
                if (parts[i] == "..")
                {
                    current = current?.Parent;
                    // From Stage/Drawer, "../../Lamp" goes up to Stage, then past it to null. A
                    // part is left, so Lamp is looked up among the roots and the walk goes on
                    // below it. With "../.." nothing is left to look up, and the error below
                    // applies.
                    if (current == null && i + 1 < parts.Length)
                    {
                        // "../X" from a top-level object names another top-level object.
                        i++;
                        current = Pick(roots, parts[i], "the top of the scene", out error);
                        if (current == null) { error ??= Missing(path); return null; }
                        i++;
                        break;
                    }
                    if (current == null) { error = $"path '{path}' leads above the top of the scene"; return null; }
                }
            }
        }
        else
        {
            current = Pick(roots, parts[0], "the top of the scene", out error);
            if (current == null) { error ??= Missing(path); return null; }
            i = 1;
        }
        // Does nothing when the path is used up, so "." returns the holder itself.
        for (; i < parts.Length; i++)
        {
            // Catches a doubled or trailing slash, as in "Stage//Drawer" or "Stage/".
            if (parts[i].Length == 0) { error = $"path '{path}' has an empty name"; return null; }
            current = Pick(current!.Children, parts[i], $"'{current.Path}'", out error);
            // Keeps the more exact ambiguity message if Pick set one; a plain miss leaves error
            // null and gets the general text.
            if (current == null) { error ??= Missing(path); return null; }
        }
        return current;
    }

    private static string Missing(string path) => $"path '{path}' resolves to nothing";

    /// <summary>
    /// Null with an error means the name is ambiguous; null without one means there is no match.
    /// </summary>
    private static ObjectAsset? Pick(IReadOnlyList<ObjectAsset> candidates, string name, string where, out string? error)
    {
        error = null;
        ObjectAsset? found = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c.Name != name) continue;
            // The scan goes on after a match to find a second one, so a path never silently takes
            // the first of two equal names.
            if (found != null)
            {
                error = $"two objects named '{name}' under {where}: the path is ambiguous";
                return null;
            }
            found = c;
        }
        return found;
    }
}
