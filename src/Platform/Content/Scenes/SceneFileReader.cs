/*
 * Turns the text of one scene file into a SceneDraft, adding problems to the shared ErrorList and
 * reading on where it can. Read takes the top level, ReadObject descends depth-first through
 * prefabs and children, and ReadScripts takes each object's script list. All of them fill the one
 * _draft, which the component readers also hold, so an instance serves a single file: a second
 * Read would add to the first one's objects. A returned draft may still have errors, so the caller
 * has to look at the list as well.
 */
using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// The walk over a scene file: the top keys, each object (prefabs expanded) with its own keys,
/// its components through the reader table and its script entries. What needs the whole tree
/// (references, bindings, animator events) is left in the draft's work list.
/// </summary>
internal sealed class SceneFileReader
{
    /// <summary>
    /// "prefab" is not here because ReadObject expands such a node before it checks the keys. A key
    /// added to the component table has to be added here too.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "active", "position", "canvas", "sprite", "label", "button", "tap", "camera", "audio", "animator", "scripts", "children" };

    private readonly Values _values;
    private readonly ErrorList _errors;
    private readonly ScriptNames _scripts;
    private readonly PrefabLibrary _prefabs;
    private readonly ComponentReaders _components;
    private readonly SceneDraft _draft = new();

    public SceneFileReader(Values values, ScriptNames scripts, PrefabLibrary prefabs, ComponentReaders.Context context)
    {
        _values = values;
        _errors = values.Errors;
        _scripts = scripts;
        _prefabs = prefabs;
        _components = new ComponentReaders(values, context, _draft);
    }

    /// <summary>The draft of the file; null when it is not a YAML mapping at all (the error is added).</summary>
    public SceneDraft? Read(string text, string displayName, string expectedName)
    {
        var root = NodeReader.Read(text, displayName, _errors);
        if (root == null) return null;
        var map = _values.Mapping(root, "scene file");
        if (map == null) return null;
        _values.OnlyKeys(map, "scene file", "scene", "clear", "objects");

        // With no scene key the draft still gets the expected name; a name that differs from the
        // file's is reported but kept as written.
        string name = expectedName;
        if (map.Get("scene") is { } sceneNode)
        {
            if (_values.Text(sceneNode, "scene", out name) && name != expectedName)
                _errors.Add(sceneNode.At, $"scene: the name '{name}' must match the file name '{expectedName}'");
        }
        else _errors.Add(map.At, "scene: missing (the scene's name, matching the file name)");
        _draft.Name = name;

        if (map.Get("clear") is { } clearNode && _values.Colour(clearNode, "clear", out var clear)) _draft.Clear = clear;

        // The second lookup tells an absent key from one whose value is no list, so "missing" is
        // reported only for the former.
        if (map.Get("objects") is { } objectsNode && _values.Sequence(objectsNode, "objects") is { } objects)
        {
            foreach (var item in objects.Items)
                if (ReadObject(item, null, canvas: false, depth: 0) is { } obj) _draft.Roots.Add(obj);
        }
        else if (map.Get("objects") == null) _errors.Add(map.At, "objects: missing");
        return _draft;
    }

    /// <summary>
    /// Null means no object was made: too deep, not a mapping, or a prefab that did not expand.
    /// Other errors still yield an object, so its children get read too.
    /// </summary>
    private ObjectAsset? ReadObject(Node node, ObjectAsset? parent, bool canvas, int depth)
    {
        // Depth grows with each child level and each prefab expansion, so a prefab expanding to
        // itself ends here: depths 0 to 64 pass, 65 is refused.
        if (depth > 64)
        {
            _errors.Add(node.At, "objects nest more than 64 deep (a prefab that contains itself?)");
            return null;
        }
        var map = _values.Mapping(node, "object");
        if (map == null) return null;
        if (map.Get("prefab") != null)
        {
            var expanded = _prefabs.Expand(map, _values);
            return expanded == null ? null : ReadObject(expanded, parent, canvas, depth + 1);
        }
        _values.OnlyKeys(map, "object", ObjectKeys);

        string name = "";
        if (map.Get("name") is { } nameNode) _values.Text(nameNode, "name", out name);
        if (name.Length == 0) { _errors.Add(map.At, "object: 'name' is missing or empty"); name = "?"; }
        else if (name.Contains('/')) _errors.Add(map.Get("name")!.At, $"name '{name}' must not contain '/'");

        // The index is the count before the add, so the object must be added before its children
        // are read. Root A with child B, then root C, get 0, 1 and 2.
        var obj = new ObjectAsset(_draft.Objects.Count, name, parent);
        _draft.Objects.Add(obj);
        string where = $"object '{obj.Path}'";

        if (map.Get("active") is { } activeNode && _values.Bool(activeNode, $"{where}: active", out var active)) obj.Active = active;
        if (map.Get("position") is { } posNode && _values.Vector3(posNode, $"{where}: position", out var pos)) obj.Position = pos;
        // Canvas is inherited and can only be switched on: "canvas: false" below a canvas parent
        // changes nothing.
        bool isCanvas = canvas;
        if (map.Get("canvas") is { } canvasNode && _values.Bool(canvasNode, $"{where}: canvas", out var c)) isCanvas |= c;
        obj.Canvas = isCanvas;

        foreach (var (key, read) in ComponentReaders.Table)
            if (map.Get(key) is { } component) read(_components, obj, component, where);
        // Needs the component loop above to have set Button. An explicit tap then wins either way,
        // so a button can be made untappable.
        obj.TapTarget = obj.Button != null;
        if (map.Get("tap") is { } tapNode && _values.Bool(tapNode, $"{where}: tap", out var tap)) obj.TapTarget = tap;
        if (map.Get("scripts") is { } scripts) ReadScripts(obj, scripts, where);
        if (obj.Animator != null) _draft.Work.Add(new PendingEvents(obj, map.Get("animator")!, where));

        // The child's result is dropped because it receives its parent through the constructor;
        // only roots are collected by the caller.
        if (map.Get("children") is { } childrenNode && _values.Sequence(childrenNode, $"{where}: children") is { } children)
            foreach (var child in children.Items)
                ReadObject(child, obj, isCanvas, depth + 1);
        return obj;
    }

    private void ReadScripts(ObjectAsset obj, Node node, string where)
    {
        var list = _values.Sequence(node, $"{where}: scripts");
        if (list == null) return;
        foreach (var item in list.Items)
        {
            // Each item holds exactly one script name; a bad item is reported and the rest are
            // still read.
            if (item is not MappingNode { Entries.Count: 1 } entry) { _values.Fail(item, $"{where}: scripts", "'- ScriptName: { field: value }'"); continue; }
            var (typeKey, fields) = entry.Entries[0];
            if (!_scripts.TryGet(typeKey.Value, typeKey, where, out var manifest)) continue;
            // An unknown script was skipped above and takes no index, so the entry's index can be
            // lower than its place in the file's list.
            var script = new ScriptEntry(obj, obj.AddScript(manifest), manifest, typeKey, where);
            _draft.Scripts.Add(script);
            foreach (var scene in manifest.LoadsScenes) _draft.Links.Add(new SceneLink(typeKey.At, $"{where}: {typeKey.Value}", scene));
            // A bare "- ScriptName:" is valid: the script is attached with no fields set.
            if (fields is ScalarNode { IsNull: true }) continue;
            var fieldMap = _values.Mapping(fields, $"{where}: {typeKey.Value}");
            if (fieldMap == null) continue;
            // Marks are kept even for fields refused below, so later findings can point at their
            // lines.
            foreach (var (k, _) in fieldMap.Entries) script.FieldMarks[k.Value] = k.At;
            foreach (var (fieldKey, value) in fieldMap.Entries)
            {
                var what = $"{where}: {typeKey.Value}.{fieldKey.Value}";
                if (!manifest.Fields.TryGetValue(fieldKey.Value, out var field)) { _errors.Add(fieldKey.At, $"{where}: {typeKey.Value} has no field '{fieldKey.Value}'"); continue; }
                if (field.Service is { } service) { _errors.Add(fieldKey.At, $"{what}: filled from the object '{service}' at scene start, which a scene cannot set"); continue; }
                if (!field.Bindable) { _errors.Add(fieldKey.At, $"{what}: run-time state of the script, which a scene cannot set"); continue; }
                if (field.Value is not { } valueType) { _errors.Add(fieldKey.At, $"{what}: a {field.TypeName} cannot be set from a scene"); continue; }
                // Conversion waits because the value may refer to an object further down the file.
                _draft.Work.Add(new PendingField(obj, script, field, valueType, value, what));
            }
        }
    }
}
