using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// A scene file as read, before its references are resolved: the objects, and where each field,
/// binding and script entry stands in the file, for resolution and for located errors. Only the
/// compile sees it; the asset keeps none of it.
/// </summary>
internal sealed class SceneDraft
{
    public string Name { get; set; } = "";
    public Rgba Clear { get; set; } = Rgba.Black;

    /// <summary>Every object, in hierarchy order (an object's index is its place here).</summary>
    public List<ObjectAsset> Objects { get; } = new();
    public List<ObjectAsset> Roots { get; } = new();

    /// <summary>What waits for the whole tree, in file order: bindings, field values, animator events.</summary>
    public List<Pending> Work { get; } = new();

    /// <summary>Every script entry, in hierarchy order.</summary>
    public List<ScriptEntry> Scripts { get; } = new();

    /// <summary>The scenes the scripts may load, each with where its script stands.</summary>
    public List<SceneLink> Links { get; } = new();
}

/// <summary>One "- ScriptName: { … }" entry: the script's place on its object and where its fields stand.</summary>
internal sealed class ScriptEntry(ObjectAsset holder, int index, ScriptManifest manifest, ScalarNode typeKey, string where)
{
    public ObjectAsset Holder { get; } = holder;
    public int Index { get; } = index;
    public ScriptManifest Manifest { get; } = manifest;
    public ScalarNode TypeKey { get; } = typeKey;

    /// <summary>"object 'Stage/Drawer'", the start of the entry's messages.</summary>
    public string Where { get; } = where;

    public Dictionary<string, Mark> FieldMarks { get; } = new(StringComparer.Ordinal);

    /// <summary>Fields whose value did not convert: already reported, so the script's own checks skip them.</summary>
    public HashSet<string> Failed { get; } = new(StringComparer.Ordinal);

    /// <summary>Where a finding about the field goes: the field's line, or the entry's.</summary>
    public Mark At(string field) => FieldMarks.TryGetValue(field, out var m) ? m : TypeKey.At;

    /// <summary>"Script" or "Script.Field", as findings name it.</summary>
    public string Name(string field) => field.Length == 0 ? TypeKey.Value : $"{TypeKey.Value}.{field}";
}

internal abstract record Pending(ObjectAsset Holder);

/// <summary>One entry of a button's onTap list.</summary>
internal sealed record PendingBinding(ObjectAsset Holder, Node Node, string What) : Pending(Holder);

/// <summary>A field value of a script entry, converted once the tree exists.</summary>
internal sealed record PendingField(ObjectAsset Holder, ScriptEntry Script, ScriptField Field, ScriptValueType Type, Node Value, string What) : Pending(Holder);

/// <summary>An animator whose clip events need a script of the object to take them.</summary>
internal sealed record PendingEvents(ObjectAsset Holder, Node Animator, string Where) : Pending(Holder);
