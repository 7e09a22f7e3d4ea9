/*
 * Turns the pending work of a scene draft into final records: constants and object or script
 * indexes in place of names and paths. Resolve walks the draft's work list once and sends each
 * item to the step for its kind; results gather in Fields, Calls and Called, which the caller
 * reads afterwards. Bindings find their target through PathResolver, and both field values and
 * binding arguments are converted by one shared FieldValues. A problem is added to the error list
 * taken from the values reader and ends only that item, so one run reports problems from many
 * places in the file.
 */
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// Resolves what a draft left for the whole tree, in file order: each button binding to its
/// target script and method (its argument converted), each field value, and each animator's
/// events against the scripts of its object. Each is resolved once; the asset keeps the result.
/// </summary>
internal sealed class BindingResolver
{
    private readonly Values _values;
    private readonly ErrorList _errors;
    private readonly ScriptNames _scripts;
    /// <summary>
    /// Supplies the work list, the root objects that absolute paths start from, and the full object
    /// list used to describe arguments.
    /// </summary>
    private readonly SceneDraft _draft;
    private readonly FieldValues _fieldValues;

    public BindingResolver(Values values, ScriptNames scripts, SoundBank sounds, SceneDraft draft)
    {
        _values = values;
        _errors = values.Errors;
        _scripts = scripts;
        _draft = draft;
        _fieldValues = new FieldValues(values, draft.Roots, sounds);
    }

    public List<FieldAsset> Fields { get; } = new();
    public List<CallAsset> Calls { get; } = new();

    /// <summary>Every method a binding names, in order, for the save-order lint (also those whose argument then failed).</summary>
    public List<CalledMethod> Called { get; } = new();

    /// <summary>
    /// Call this once, after the whole tree is read: a path may name an object that stands later in
    /// the file, and a second call would append every result again.
    /// </summary>
    public void Resolve()
    {
        foreach (var work in _draft.Work)
        {
            switch (work)
            {
                case PendingBinding b: ResolveBinding(b); break;
                case PendingField f: ResolveField(f); break;
                case PendingEvents e: CheckEvents(e); break;
            }
        }
    }

    /// <summary>
    /// A failed conversion adds no field record. The field's name goes into the script's Failed set
    /// instead, so later steps can tell a field that failed from one that was not given.
    /// </summary>
    private void ResolveField(PendingField f)
    {
        if (_fieldValues.TryConvert(f.Type, f.Value, f.Holder, f.What, out var value))
            Fields.Add(new FieldAsset(f.Holder.Index, f.Script.Index, f.Field, value));
        else f.Script.Failed.Add(f.Field.Name);
    }

    /// <summary>
    /// Needs a holder whose Animator is already set. An event passes when at least one script on
    /// the same object has a parameterless method of that name; otherwise the error stands at the
    /// animator's place in the file.
    /// </summary>
    private void CheckEvents(PendingEvents e)
    {
        foreach (var clip in e.Holder.Animator!.Clips)
            foreach (var ev in clip.Events)
                if (!e.Holder.Scripts.Any(s => s.Parameterless(ev.Method) != null))
                    _errors.Add(e.Animator.At, $"{e.Where}: clip '{clip.Name}' calls '{ev.Method}', but no script on the object has such a method");
    }

    /// <summary>
    /// The checks run from the outside in: keys, target object, script type, script on the target,
    /// method, then argument. Each needs the result of the one before, so the first failure returns
    /// and a binding does not pile up follow-on errors.
    /// </summary>
    private void ResolveBinding(PendingBinding b)
    {
        var (holder, node, what) = (b.Holder, b.Node, b.What);
        var map = _values.Mapping(node, what);
        if (map == null) return;
        _values.OnlyKeys(map, what, "target", "call", "arg");
        if (map.Get("target") is not ScalarNode { IsNull: false } targetNode) { _errors.Add(map.At, $"{what}: target is missing"); return; }
        if (map.Get("call") is not ScalarNode { IsNull: false } callNode) { _errors.Add(map.At, $"{what}: call is missing"); return; }
        var target = PathResolver.Resolve(targetNode.Value, holder, _draft.Roots, out var error);
        if (target == null) { _errors.Add(targetNode.At, $"{what}: target: {error}"); return; }
        var parts = callNode.Value.Split('.');
        if (parts.Length != 2) { _errors.Add(callNode.At, $"{what}: call '{callNode.Value}' must be Script.Method"); return; }
        if (!_scripts.TryGet(parts[0], callNode, what, out var manifest)) return;
        // This index counts within the target's own script list, not the holder's, because the
        // call runs on the target.
        int script = ScriptOf(target, manifest);
        if (script < 0) { _errors.Add(callNode.At, $"{what}: object '{target.Path}' has no script {parts[0]}"); return; }
        var argNode = map.Get("arg");
        manifest.Methods.TryGetValue(parts[1], out var method);
        // A parameterless method counts only when it is public; a non-public one is reported as if
        // it did not exist.
        bool hasPlain = method is { Call: not null, CallIsPublic: true };
        int withArg = method?.WithArgument.Count ?? 0;
        // The presence of arg picks the form: without it a public parameterless method must exist,
        // with it at least one one-argument overload. With Open() and Open(int), leaving arg out
        // calls the first and giving it calls the second. An unknown method has neither form and
        // always ends here, which is why method is not null below.
        if (argNode == null ? !hasPlain : withArg == 0)
        {
            _errors.Add(callNode.At, !hasPlain && withArg == 0
                ? $"{what}: {parts[0]} has no public method '{parts[1]}'"
                : $"{what}: {parts[0]}.{parts[1]} takes {(argNode == null ? "one argument" : "no argument")}");
            return;
        }
        // Recorded before the argument is looked at, so the save-order lint still sees a call
        // whose argument turns out wrong.
        Called.Add(new CalledMethod(holder.Index, method!, callNode, what));
        // Reads like "Stage/Lamp: Lamp.Toggle"; a call with an argument gets it appended in
        // brackets.
        var description = $"{target.Path}: {callNode.Value}";
        if (argNode == null)
        {
            Calls.Add(new CallAsset(holder.Index, target.Index, script, description, method!.Call!, null, null, method.Name));
            return;
        }
        // Overloads are not chosen by the value's form, since text such as 1 could fit several
        // parameter types.
        if (withArg > 1)
        {
            var overloads = string.Join(", ", method!.WithArgument.Select(o => o.ParameterTypeName));
            _errors.Add(callNode.At, $"{what}: {parts[0]}.{parts[1]} is overloaded ({overloads}), so the binding is ambiguous; give the methods distinct names");
            return;
        }
        var overload = method!.WithArgument[0];
        if (overload.Parameter == null) { _errors.Add(callNode.At, $"{what}: {parts[0]}.{parts[1]} takes a {overload.ParameterTypeName}, which a scene cannot give"); return; }
        // Paths inside the argument are relative to the button's object, not to the call's target.
        if (!_fieldValues.TryConvert(overload.Parameter, argNode, holder, $"{what}: arg", out var arg)) return;
        Calls.Add(new CallAsset(holder.Index, target.Index, script, description + $"({arg.Describe(_draft.Objects)})", null, overload.Call, arg, method.Name));
    }

    // The first script on the object of the named type or a subtype: what GetScript(Type) finds.
    private static int ScriptOf(ObjectAsset target, ScriptManifest manifest)
    {
        for (int i = 0; i < target.Scripts.Count; i++)
            if (manifest.Type.IsAssignableFrom(target.Scripts[i].Type)) return i;
        return -1;
    }
}

/// <summary>A method a button's binding calls, where the binding stands.</summary>
internal readonly record struct CalledMethod(int Button, ScriptMethod Method, ScalarNode Call, string What);
