namespace EscapeRoom.Platform.Scripting;

/// <summary>
/// A field the engine fills before the script's first Start with the script of that type found
/// on the active object of this name; a missing one is an ERROR naming script, object and field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class ServiceAttribute(string objectName) : Attribute
{
    public string ObjectName { get; } = objectName;
}

/// <summary>A scene reference the script cannot work without: unset, it is a scene error at load and --check.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class RequiredAttribute : Attribute;

/// <summary>A private field a scene may set; every other private field is run-time state.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class BindAttribute : Attribute;

/// <summary>
/// Fields of the script's run-time state that a restart forgets and that only mirror what the
/// scene or the save holds, set again when needed (a flag read back from a picture, a view's
/// neighbours set at every move). Tools that tell states apart, such as the state explorer,
/// leave them out; every other field is part of a script's state. Named with nameof.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RestartForgetsAttribute(params string[] fields) : Attribute
{
    public IReadOnlyList<string> Fields { get; } = fields;
}

/// <summary>The method writes the progress to disk before it returns.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class SavesProgressAttribute : Attribute;

/// <summary>
/// The method changes progress that is saved, but leaves the saving to whatever comes next:
/// in a binding list it must come before the binding that saves, or a restart loses it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class MarksProgressAttribute : Attribute;
