using System.Collections;
using System.Numerics;
using EscapeRoom.Platform.Animation;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// A scene file compiled: parsed, validated and bound once, kept as flat templates of its
/// objects, components, script fields and bindings. Each instantiation builds a fresh scene
/// from them without reading, parsing or checking anything again. Read-only once made, so
/// one asset serves every load and restart, from any thread.
/// </summary>
public sealed class SceneAsset
{
    private readonly ObjectTemplate[] _objects;
    private readonly FieldTemplate[] _fields;
    private readonly CallTemplate[] _calls;

    private SceneAsset(string name, Rgba clear, IReadOnlyList<ContentError> warnings, ObjectTemplate[] objects, FieldTemplate[] fields, CallTemplate[] calls)
    {
        Name = name;
        Warnings = warnings;
        ClearColor = clear;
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
        var objects = new GameObject[_objects.Length];
        var scene = new Scene(Name, services) { ClearColor = ClearColor };
        for (int i = 0; i < objects.Length; i++)
        {
            var t = _objects[i];
            var obj = objects[i] = t.Create();
            if (t.Parent >= 0) objects[t.Parent].AddChild(obj);
            foreach (var manifest in t.Scripts) obj.AddScript(manifest.Create());
        }
        foreach (var f in _fields)
            f.Field.Set(objects[f.Object].Scripts[f.Script], f.Value.Make(objects));
        foreach (var c in _calls) c.Bind(objects);
        foreach (var obj in objects)
            obj.Animator?.BindEvents();
        for (int i = 0; i < objects.Length; i++)
            if (_objects[i].Parent < 0) scene.AddRoot(objects[i]);
        return scene;
    }

    /// <summary>Compiles a built, validated scene: its objects in hierarchy order and what the scene set on them.</summary>
    internal static SceneAsset Capture(SceneBuilder.Result built, IReadOnlyList<ContentError> warnings)
    {
        var order = new List<GameObject>();
        foreach (var root in built.Roots) Walk(root, order);
        var index = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < order.Count; i++)
        {
            var o = order[i];
            index[o] = i;
            foreach (var part in new object?[] { o.Camera, o.Label, o.Audio, o.Button, o.Animator, o.Sprite })
                if (part != null) index[part] = i;
        }

        var objects = new ObjectTemplate[order.Count];
        for (int i = 0; i < order.Count; i++)
            objects[i] = ObjectTemplate.Of(order[i], order[i].Parent is { } p ? index[p] : -1);

        var fields = built.Fields.Select(b => new FieldTemplate(
            index[b.Script.gameObject], IndexOf(b.Script), b.Field, ValueTemplate.Of(b.Field.Value!, b.Field.Get(b.Script), index))).ToArray();
        var calls = built.Calls.Select(c => new CallTemplate(
            index[c.Button], index[c.Target.gameObject], IndexOf(c.Target), c.Description, c.Call, c.CallWith,
            c.ArgType == null ? null : ValueTemplate.Of(c.ArgType, c.Arg, index))).ToArray();
        return new SceneAsset(built.Name, built.Clear, warnings, objects, fields, calls);
    }

    private static int IndexOf(Script script)
    {
        var scripts = script.gameObject.Scripts;
        for (int i = 0; i < scripts.Count; i++)
            if (ReferenceEquals(scripts[i], script)) return i;
        throw new InvalidOperationException("a bound script is not on its object");
    }

    private static void Walk(GameObject obj, List<GameObject> into)
    {
        into.Add(obj);
        foreach (var c in obj.Children) Walk(c, into);
    }

    private sealed record FieldTemplate(int Object, int Script, ScriptField Field, ValueTemplate Value);

    private sealed record CallTemplate(int Button, int Target, int Script, string Description, Action<Script>? Call, Action<Script, object?>? CallWith, ValueTemplate? Arg)
    {
        public void Bind(GameObject[] objects)
        {
            var script = objects[Target].Scripts[Script];
            var button = objects[Button].Button!;
            if (Call is { } call)
            {
                button.AddBinding(new Binding(Description, script, () => call(script)));
                return;
            }
            var arg = Arg!.Make(objects);
            var callWith = CallWith!;
            button.AddBinding(new Binding(Description, script, () => callWith(script, arg)));
        }
    }

    // One object's own settings and components, copied into fresh ones per instance.
    private sealed class ObjectTemplate
    {
        public required string Name { get; init; }
        public required int Parent { get; init; }
        public required bool Active { get; init; }
        public required Vector3 Position { get; init; }
        public required bool Canvas { get; init; }
        public required bool TapTarget { get; init; }
        public required ScriptManifest[] Scripts { get; init; }
        public SpriteRenderer? Sprite { get; init; }
        public TextLabel? Label { get; init; }
        public Camera? Camera { get; init; }
        public AudioSource? Audio { get; init; }
        public (string? Entry, AnimationClip[] Clips)? Animator { get; init; }
        public (bool Tappable, string? Key)? Button { get; init; }

        public static ObjectTemplate Of(GameObject o, int parent) => new()
        {
            Name = o.Name, Parent = parent, Active = o.ActiveSelf, Position = o.LocalPosition, Canvas = o.IsCanvas, TapTarget = o.TapTarget,
            Scripts = o.Scripts.Select(s => s.Manifest).ToArray(),
            Sprite = o.Sprite, Label = o.Label, Camera = o.Camera, Audio = o.Audio,
            Animator = o.Animator is { } a ? (a.Entry, a.Clips.Values.ToArray()) : null,
            Button = o.Button is { } b ? (b.Tappable, b.Key) : null,
        };

        public GameObject Create()
        {
            var obj = new GameObject(Name) { LocalPosition = Position, IsCanvas = Canvas, TapTarget = TapTarget };
            obj.SetActiveSilently(Active);
            if (Sprite is { } s) obj.Sprite = new SpriteRenderer(s.Art, s.Size) { Tint = s.Tint, Offset = s.Offset };
            if (Label is { } l) obj.Label = new TextLabel { Text = l.Text, Color = l.Color, FontSize = l.FontSize, Align = l.Align, Box = l.Box, Offset = l.Offset };
            if (Camera is { } c) obj.Camera = new Camera { OrthographicSize = c.OrthographicSize, Rect = c.Rect };
            if (Audio is { } au) obj.Audio = new AudioSource(obj) { Clip = au.Clip, Loop = au.Loop, Volume = au.Volume, PlayOnStart = au.PlayOnStart };
            if (Animator is { } an)
            {
                var animator = new Animator(obj) { Entry = an.Entry };
                foreach (var clip in an.Clips) animator.AddClip(clip);
                obj.Animator = animator;
            }
            if (Button is { } b) obj.Button = new Button { Tappable = b.Tappable, Key = b.Key };
            return obj;
        }
    }

    // A bound value: immutable ones are kept as they are, references as object indexes, lists rebuilt per instance.
    private abstract class ValueTemplate
    {
        public abstract object? Make(GameObject[] objects);

        public static ValueTemplate Of(ScriptValueType type, object? value, Dictionary<object, int> index)
        {
            if (value == null) return Constant.Null;
            if (type.Element is { } element)
            {
                var items = new List<ValueTemplate>();
                foreach (var item in (IList)value) items.Add(Of(element, item, index));
                return new Sequence(type, items.ToArray());
            }
            return type.Kind switch
            {
                ValueKind.Object => new ObjectAt(index[value]),
                ValueKind.Camera or ValueKind.Label or ValueKind.AudioSource or ValueKind.Button or ValueKind.Animator or ValueKind.Sprite => new ComponentAt(type, index[value]),
                ValueKind.Script => new ComponentAt(type, index[((Script)value).gameObject]),
                _ => new Constant(value),
            };
        }
    }

    private sealed class Constant(object? value) : ValueTemplate
    {
        public static readonly Constant Null = new(null);
        public override object? Make(GameObject[] objects) => value;
    }

    private sealed class ObjectAt(int index) : ValueTemplate
    {
        public override object? Make(GameObject[] objects) => objects[index];
    }

    private sealed class ComponentAt(ScriptValueType type, int index) : ValueTemplate
    {
        public override object? Make(GameObject[] objects) => FieldBinder.Component(type, objects[index]);
    }

    private sealed class Sequence(ScriptValueType type, ValueTemplate[] items) : ValueTemplate
    {
        public override object? Make(GameObject[] objects)
        {
            var values = new object?[items.Length];
            for (int i = 0; i < values.Length; i++) values[i] = items[i].Make(objects);
            return type.MakeSequence!(values);
        }
    }
}
