using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Scripting;

/// <summary>
/// What the engine knows of one script type, generated at compile time: its name, a factory, the
/// fields a scene may set, the services and required references declared on fields, the methods
/// callable by name and the hooks it overrides. Nothing here reflects over the type at run time.
/// </summary>
public sealed class ScriptManifest
{
    private readonly Func<Script> _create;
    private readonly Dictionary<string, ScriptField> _fields;
    private readonly Dictionary<string, ScriptMethod> _methods;

    public ScriptManifest(string name, string fullName, Type type, Func<Script> create, ScriptHooks hooks,
        IEnumerable<ScriptField> fields, IEnumerable<ScriptMethod> methods)
    {
        Name = name;
        FullName = fullName;
        Type = type;
        _create = create;
        Hooks = hooks;
        _fields = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
        _methods = methods.ToDictionary(m => m.Name, StringComparer.Ordinal);
        Services = _fields.Values.Where(f => f.Service != null).ToArray();
        Required = _fields.Values.Where(f => f.Required).ToArray();
    }

    /// <summary>The class name scenes use.</summary>
    public string Name { get; }

    /// <summary>The namespace-qualified name, for telling two scripts of one name apart.</summary>
    public string FullName { get; }

    public Type Type { get; }
    public ScriptHooks Hooks { get; }

    /// <summary>Every settable instance field, bindable or not, so a scene setting run-time state is told so.</summary>
    public IReadOnlyDictionary<string, ScriptField> Fields => _fields;

    public IReadOnlyDictionary<string, ScriptMethod> Methods => _methods;

    /// <summary>Fields marked [Service], filled before the first Start.</summary>
    public IReadOnlyList<ScriptField> Services { get; }

    /// <summary>Fields marked [Required], checked once a scene is bound.</summary>
    public IReadOnlyList<ScriptField> Required { get; }

    /// <summary>The scenes the type's methods declare with [LoadsScene], once each.</summary>
    public IReadOnlyList<string> LoadsScenes { get; init; } = Array.Empty<string>();

    /// <summary>The fields the type declares with [RestartForgets]: run-time state a restart forgets and that only mirrors what the scene or the save holds.</summary>
    public IReadOnlyList<string> RestartForgets { get; init; } = Array.Empty<string>();

    public bool Overrides(ScriptHooks hook) => (Hooks & hook) != 0;

    /// <summary>A new script of this type, carrying this manifest.</summary>
    public Script Create()
    {
        var script = _create();
        script.Manifest = this;
        return script;
    }

    /// <summary>The parameterless method of that name (any visibility), or null.</summary>
    public Action<Script>? Parameterless(string name) => _methods.TryGetValue(name, out var m) ? m.Call : null;

    public override string ToString() => FullName;
}

/// <summary>The optional hooks of Script a type overrides; the engine only calls those.</summary>
[Flags]
public enum ScriptHooks
{
    None = 0,
    Start = 1,
    Update = 2,
    OnEnable = 4,
    OnDisable = 8,
    OnBecameInvisible = 16,
    OnApplicationQuit = 32,
    Validate = 64,
}

/// <summary>One instance field: whether a scene may set it, how its value converts, and typed access.</summary>
public sealed class ScriptField
{
    private readonly Action<Script, object?>? _set;
    private readonly Func<Script, object?>? _get;

    public ScriptField(string name, string typeName, bool bindable, ScriptValueType? value,
        Action<Script, object?>? set = null, Func<Script, object?>? get = null, string? service = null, bool required = false)
    {
        Name = name;
        TypeName = typeName;
        Bindable = bindable;
        Value = value;
        _set = set;
        _get = get;
        Service = service;
        Required = required;
    }

    public string Name { get; }

    /// <summary>The field's type as written, for messages.</summary>
    public string TypeName { get; }

    /// <summary>Public, or private and marked [Bind]: a scene may set it (only those, services and required ones have a setter).</summary>
    public bool Bindable { get; }

    /// <summary>How a scene value converts to the field; null when no scene value can.</summary>
    public ScriptValueType? Value { get; }

    /// <summary>The object name of a [Service] field, or null.</summary>
    public string? Service { get; }

    public bool Required { get; }

    /// <summary>True when Get can read it (every field of a type the manifest can name).</summary>
    public bool Readable => _get != null;

    public void Set(Script script, object? value) =>
        (_set ?? throw new InvalidOperationException($"{script.Manifest.Name}.{Name} has no setter"))(script, value);

    public object? Get(Script script) =>
        (_get ?? throw new InvalidOperationException($"{script.Manifest.Name}.{Name} has no getter"))(script);
}

/// <summary>
/// The methods of one name: the parameterless one (any visibility; for delayed calls, animation
/// events and bindings) and the public one-argument overloads (for bindings with an argument).
/// </summary>
public sealed class ScriptMethod
{
    public ScriptMethod(string name, Action<Script>? call, bool callIsPublic, params ScriptArgumentMethod[] withArgument)
    {
        Name = name;
        Call = call;
        CallIsPublic = callIsPublic;
        WithArgument = withArgument;
    }

    public string Name { get; }
    public Action<Script>? Call { get; }
    public bool CallIsPublic { get; }
    public IReadOnlyList<ScriptArgumentMethod> WithArgument { get; }

    /// <summary>What the methods of this name declare about the progress ([SavesProgress], [MarksProgress]).</summary>
    public MethodTraits Traits { get; init; }
}

/// <summary>What a method declares about the saved progress, for the binding-order check.</summary>
[Flags]
public enum MethodTraits
{
    None = 0,
    SavesProgress = 1,
    MarksProgress = 2,
}

/// <summary>A public method with one parameter, compiled like the parameterless ones.</summary>
public sealed class ScriptArgumentMethod
{
    public ScriptArgumentMethod(string parameterTypeName, ScriptValueType? parameter, Action<Script, object?> call)
    {
        ParameterTypeName = parameterTypeName;
        Parameter = parameter;
        Call = call;
    }

    public string ParameterTypeName { get; }

    /// <summary>How a scene argument converts to the parameter; null when no scene value can.</summary>
    public ScriptValueType? Parameter { get; }

    public Action<Script, object?> Call { get; }
}

/// <summary>The kinds of value a scene can give a field or an argument.</summary>
public enum ValueKind
{
    Int, Float, Double, Bool, Text, Vector2, Vector3, Colour, Enum, Clip,
    Object, Camera, Label, AudioSource, Button, Animator, Sprite, Script,
}

/// <summary>How a scene value converts: its kind, and the typed pieces a kind needs (enum names, script finder, list builder).</summary>
public sealed class ScriptValueType
{
    public ScriptValueType(ValueKind kind, string typeName, ScriptValueType? element = null,
        Func<IReadOnlyList<object?>, object>? makeSequence = null, Func<string, object?>? parseEnum = null,
        IReadOnlyList<string>? enumNames = null, Func<GameObject, Script?>? findScript = null, Type? scriptType = null)
    {
        Kind = kind;
        TypeName = typeName;
        Element = element;
        MakeSequence = makeSequence;
        ParseEnum = parseEnum;
        EnumNames = enumNames ?? System.Array.Empty<string>();
        FindScript = findScript;
        ScriptType = scriptType;
    }

    public ValueKind Kind { get; }
    public string TypeName { get; }

    /// <summary>For a list or array: its element's type; the kind is then the element's.</summary>
    public ScriptValueType? Element { get; }

    /// <summary>For a list or array: builds the typed list or array from converted elements.</summary>
    public Func<IReadOnlyList<object?>, object>? MakeSequence { get; }

    public Func<string, object?>? ParseEnum { get; }
    public IReadOnlyList<string> EnumNames { get; }

    /// <summary>For a script kind: the script of this type on an object, or null.</summary>
    public Func<GameObject, Script?>? FindScript { get; }

    /// <summary>For a script kind: the script type (a script of it or of a subtype fits), so a scene file can be checked before any object exists.</summary>
    public Type? ScriptType { get; }

    /// <summary>For a script kind: whether a script made by the manifest fits this type.</summary>
    public bool Fits(ScriptManifest script) => ScriptType != null && ScriptType.IsAssignableFrom(script.Type);

    public bool IsSequence => Element != null;

    /// <summary>A typed list from converted elements (used by generated manifests).</summary>
    public static List<T> List<T>(IReadOnlyList<object?> items)
    {
        var list = new List<T>(items.Count);
        foreach (var item in items) list.Add((T)item!);
        return list;
    }

    /// <summary>A typed array from converted elements (used by generated manifests).</summary>
    public static T[] Array<T>(IReadOnlyList<object?> items)
    {
        var array = new T[items.Count];
        for (int i = 0; i < array.Length; i++) array[i] = (T)items[i]!;
        return array;
    }
}
