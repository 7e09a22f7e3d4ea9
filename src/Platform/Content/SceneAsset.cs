using EscapeRoom.Platform.Content.Scenes;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// A scene file compiled: read once into its objects (in hierarchy order), their components and
/// script types, the fields the file sets and the buttons' bindings, every reference resolved to
/// an object index. Each instantiation builds a fresh scene from it without reading, resolving or
/// checking anything again. Read-only once made, so one asset serves every load and restart, from
/// any thread.
/// </summary>
public sealed class SceneAsset
{
    private readonly ObjectAsset[] _objects;
    private readonly FieldAsset[] _fields;
    private readonly CallAsset[] _calls;

    internal SceneAsset(string name, Rgba clear, IReadOnlyList<ContentError> warnings, ObjectAsset[] objects, FieldAsset[] fields, CallAsset[] calls)
    {
        Name = name;
        ClearColor = clear;
        Warnings = warnings;
        _objects = objects;
        _fields = fields;
        _calls = calls;
    }

    public string Name { get; }
    public Rgba ClearColor { get; }

    /// <summary>Findings of the scripts' checks that did not stop the scene loading; each load logs them.</summary>
    public IReadOnlyList<ContentError> Warnings { get; }

    /// <summary>A new scene with fresh objects, components and scripts, wired as the file says; nothing has run yet.</summary>
    public Scene Instantiate(EngineServices services)
    {
        var objects = InstantiateObjects();
        var scene = new Scene(Name, services) { ClearColor = ClearColor };
        for (int i = 0; i < objects.Length; i++)
            if (_objects[i].Parent == null) scene.AddRoot(objects[i]);
        return scene;
    }

    /// <summary>The objects of a new instance, in hierarchy order, wired but in no scene.</summary>
    internal GameObject[] InstantiateObjects()
    {
        var objects = new GameObject[_objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            var t = _objects[i];
            var obj = objects[i] = t.Create();
            if (t.Parent is { } parent) objects[parent.Index].AddChild(obj);
            var scripts = t.Scripts;
            for (int s = 0; s < scripts.Count; s++) obj.AddScript(scripts[s].Create());
        }
        foreach (var f in _fields)
            f.Field.Set(objects[f.Object].Scripts[f.Script], f.Value.Make(objects));
        foreach (var c in _calls) c.Bind(objects);
        foreach (var obj in objects)
            obj.Animator?.BindEvents();
        return objects;
    }
}
