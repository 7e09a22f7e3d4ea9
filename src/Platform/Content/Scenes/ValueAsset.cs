using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// A converted scene value, its references resolved once to object indexes: immutable values are
/// kept as they are, references point into each instance's objects, lists are made per instance.
/// </summary>
internal abstract class ValueAsset
{
    public abstract object? Make(GameObject[] objects);

    /// <summary>The value as a binding's description shows it (what ToString of the made value gives).</summary>
    public abstract string Describe(IReadOnlyList<ObjectAsset> objects);

    public static readonly ValueAsset Null = new Constant(null);
}

internal sealed class Constant(object? value) : ValueAsset
{
    public override object? Make(GameObject[] objects) => value;
    public override string Describe(IReadOnlyList<ObjectAsset> objects) => $"{value}";
}

internal sealed class ObjectAt(int index) : ValueAsset
{
    public override object? Make(GameObject[] objects) => objects[index];
    public override string Describe(IReadOnlyList<ObjectAsset> objects) => objects[index].Path;
}

/// <summary>A component of the object at an index: camera, label, audio player, button, animator or sprite.</summary>
internal sealed class ComponentAt(ValueKind kind, int index) : ValueAsset
{
    public override object? Make(GameObject[] objects) => Of(kind, objects[index]);

    public override string Describe(IReadOnlyList<ObjectAsset> objects) => kind switch
    {
        ValueKind.Camera => typeof(Camera).ToString(),
        ValueKind.Label => typeof(TextLabel).ToString(),
        ValueKind.AudioSource => typeof(AudioSource).ToString(),
        ValueKind.Button => typeof(Button).ToString(),
        ValueKind.Animator => typeof(Animation.Animator).ToString(),
        _ => typeof(SpriteRenderer).ToString(),
    };

    public static object? Of(ValueKind kind, GameObject obj) => kind switch
    {
        ValueKind.Camera => obj.Camera,
        ValueKind.Label => obj.Label,
        ValueKind.AudioSource => obj.Audio,
        ValueKind.Button => obj.Button,
        ValueKind.Animator => obj.Animator,
        ValueKind.Sprite => obj.Sprite,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a component kind"),
    };
}

/// <summary>A script, by its object's index and its index among that object's scripts.</summary>
internal sealed class ScriptAt(int index, int script) : ValueAsset
{
    public override object? Make(GameObject[] objects) => objects[index].Scripts[script];
    public override string Describe(IReadOnlyList<ObjectAsset> objects) => objects[index].Scripts[script].Type.ToString();
}

internal sealed class SequenceOf(ScriptValueType type, ValueAsset[] items) : ValueAsset
{
    public override object? Make(GameObject[] objects)
    {
        var values = new object?[items.Length];
        for (int i = 0; i < values.Length; i++) values[i] = items[i].Make(objects);
        return type.MakeSequence!(values);
    }

    public override string Describe(IReadOnlyList<ObjectAsset> objects) => $"{type.MakeSequence!(Array.Empty<object?>())}";
}

/// <summary>A field the scene sets: on the script at (object, script index), to a value.</summary>
internal sealed record FieldAsset(int Object, int Script, ScriptField Field, ValueAsset Value);

/// <summary>A button binding: the call on a target script (its method by name), with its argument if it takes one.</summary>
internal sealed record CallAsset(int Button, int Target, int Script, string Description, Action<Script>? Call, Action<Script, object?>? CallWith, ValueAsset? Arg, string Method)
{
    public void Bind(GameObject[] objects)
    {
        var script = objects[Target].Scripts[Script];
        var button = objects[Button].Button!;
        if (Call is { } call)
        {
            button.AddBinding(new Binding(Description, script, () => call(script), Method));
            return;
        }
        var arg = Arg!.Make(objects);
        var callWith = CallWith!;
        button.AddBinding(new Binding(Description, script, () => callWith(script, arg), Method));
    }
}
