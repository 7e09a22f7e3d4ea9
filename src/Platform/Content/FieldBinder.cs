using System.Collections;
using System.Numerics;
using System.Reflection;
using EscapeRoom.Platform.Animation;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// Converts a scene-file value to a script field's type: numbers, bools, texts, vectors,
/// colours, enums, object references, components and scripts by path, sound clips by name,
/// and lists or arrays of any of these.
/// </summary>
public sealed class FieldBinder
{
    private readonly Values _values;
    private readonly IReadOnlyList<GameObject> _roots;
    private readonly SoundBank _sounds;

    public FieldBinder(Values values, IReadOnlyList<GameObject> roots, SoundBank sounds)
    {
        _values = values;
        _roots = roots;
        _sounds = sounds;
    }

    /// <summary>The instance field of that name on the script type or its bases, any visibility.</summary>
    public static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Script); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly) return f;
        }
        return null;
    }

    /// <summary>True when values of this type can be set from a scene file.</summary>
    public static bool Supports(Type type)
    {
        if (ElementType(type) is { } element) return ElementType(element) == null && Supports(element);
        return type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(bool) || type == typeof(string)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Rgba) || type.IsEnum
            || type == typeof(GameObject) || type == typeof(SoundClip) || IsComponent(type) || typeof(Script).IsAssignableFrom(type);
    }

    /// <summary>Converts the node; false (with an error added) when it does not fit.</summary>
    public bool TryConvert(Type type, Node node, GameObject holder, string what, out object? value)
    {
        value = null;
        if (ElementType(type) is { } element)
        {
            var seq = _values.Sequence(node, what);
            if (seq == null) return false;
            var items = new List<object?>();
            bool ok = true;
            for (int i = 0; i < seq.Items.Count; i++)
            {
                ok &= TryConvert(element, seq.Items[i], holder, $"{what}[{i}]", out var item);
                items.Add(item);
            }
            value = type.IsArray ? ToArray(element, items) : ToList(type, items);
            return ok;
        }
        if (type == typeof(int)) { bool ok = _values.Int(node, what, out var v); value = v; return ok; }
        if (type == typeof(float)) { bool ok = _values.Float(node, what, out var v); value = v; return ok; }
        if (type == typeof(double)) { bool ok = _values.Float(node, what, out var v); value = (double)v; return ok; }
        if (type == typeof(bool)) { bool ok = _values.Bool(node, what, out var v); value = v; return ok; }
        if (type == typeof(string)) { bool ok = _values.Text(node, what, out var v); value = v; return ok; }
        if (type == typeof(Vector2)) { bool ok = _values.Vector2(node, what, out var v); value = v; return ok; }
        if (type == typeof(Vector3)) { bool ok = _values.Vector3(node, what, out var v); value = v; return ok; }
        if (type == typeof(Rgba)) { bool ok = _values.Colour(node, what, out var v); value = v; return ok; }
        if (type.IsEnum)
        {
            if (node is ScalarNode s && Enum.TryParse(type, s.Value, ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) { value = e; return true; }
            return _values.Fail(node, what, "one of " + string.Join(", ", Enum.GetNames(type)));
        }
        if (type == typeof(SoundClip)) return TryClip(node, what, out value);
        return TryReference(type, node, holder, what, out value);
    }

    private bool TryClip(Node node, string what, out object? value)
    {
        value = null;
        if (node is not ScalarNode s) return _values.Fail(node, what, "a sound clip name");
        if (s.IsNull || s.Value.Length == 0) return true;
        if (_sounds.TryGet(s.Value, out var clip)) { value = clip; return true; }
        _values.Errors.Add(node.At, $"{what}: unknown sound clip '{s.Value}'");
        return false;
    }

    private bool TryReference(Type type, Node node, GameObject holder, string what, out object? value)
    {
        value = null;
        if (node is not ScalarNode s) return _values.Fail(node, what, "a path to an object");
        if (s.IsNull || s.Value.Length == 0) return true;
        var target = PathResolver.Resolve(s.Value, holder, _roots, out var error);
        if (target == null)
        {
            _values.Errors.Add(node.At, $"{what}: {error}");
            return false;
        }
        if (type == typeof(GameObject)) { value = target; return true; }
        value = Component(type, target);
        if (value != null) return true;
        _values.Errors.Add(node.At, $"{what}: object '{target.Path}' has no {Describe(type)}");
        return false;
    }

    /// <summary>The component or script of that type on the object, or null.</summary>
    public static object? Component(Type type, GameObject target)
    {
        if (type == typeof(Camera)) return target.Camera;
        if (type == typeof(TextLabel)) return target.Label;
        if (type == typeof(AudioSource)) return target.Audio;
        if (type == typeof(Button)) return target.Button;
        if (type == typeof(Animator)) return target.Animator;
        if (type == typeof(SpriteRenderer)) return target.Sprite;
        if (typeof(Script).IsAssignableFrom(type)) return target.GetScript(type);
        return null;
    }

    private static bool IsComponent(Type t) =>
        t == typeof(Camera) || t == typeof(TextLabel) || t == typeof(AudioSource) || t == typeof(Button) || t == typeof(Animator) || t == typeof(SpriteRenderer);

    private static string Describe(Type type) => type switch
    {
        _ when type == typeof(Camera) => "camera",
        _ when type == typeof(TextLabel) => "label",
        _ when type == typeof(AudioSource) => "audio player",
        _ when type == typeof(Button) => "button",
        _ when type == typeof(Animator) => "animator",
        _ when type == typeof(SpriteRenderer) => "sprite",
        _ => $"script {type.Name}",
    };

    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    private static object ToArray(Type element, List<object?> items)
    {
        var array = Array.CreateInstance(element, items.Count);
        for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        return array;
    }

    private static object ToList(Type listType, List<object?> items)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item);
        return list;
    }
}
