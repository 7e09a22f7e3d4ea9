using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>The script names a scene may use: known, and carried by exactly one script type; anything else is a located error.</summary>
internal sealed class ScriptNames(ScriptRegistry registry, ErrorList errors)
{
    public bool TryGet(string name, ScalarNode at, string what, out ScriptManifest manifest)
    {
        if (registry.TryGet(name, out manifest)) return true;
        if (registry.Duplicates(name) is { } twins)
            errors.Add(at.At, $"{what}: script name '{name}' is ambiguous: {string.Join(" and ", twins)} both carry it");
        else
            errors.Add(at.At, $"{what}: unknown script '{name}'");
        return false;
    }
}
