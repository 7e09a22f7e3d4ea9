namespace EscapeRoom.Platform.Components;

/// <summary>A tappable control: its bindings run in order when it is tapped while Tappable.</summary>
public sealed class Button
{
    private readonly List<Binding> _onTap = new();

    public bool Tappable { get; set; } = true;

    /// <summary>Opacity the button's own picture and label are drawn with while it is not tappable (1: no change).</summary>
    public float DisabledAlpha { get; set; } = 1f;

    private readonly List<string> _keys = new();

    /// <summary>A keyboard key that presses this button while it is shown ("Escape", "Left", "0" …), or null: the first of Keys.</summary>
    public string? Key
    {
        get => _keys.Count > 0 ? _keys[0] : null;
        set
        {
            _keys.Clear();
            if (value != null) _keys.Add(value);
        }
    }

    /// <summary>Every key that presses this button (a close-up's down arrow answers to Escape too).</summary>
    public IReadOnlyList<string> Keys => _keys;

    public void AddKey(string key) => _keys.Add(key);

    /// <summary>
    /// The least tap area, in the object's units, centred where its picture is: a small thing
    /// keeps its small art and still takes a tap a finger or a shaky hand can make. Null: the
    /// picture and label alone.
    /// </summary>
    public System.Numerics.Vector2? Area { get; set; }

    public IReadOnlyList<Binding> OnTap => _onTap;

    public void AddBinding(Binding binding) => _onTap.Add(binding);
}

/// <summary>One call bound to a button: a script method on a target, with at most one argument.</summary>
public sealed class Binding
{
    private readonly Action _call;

    public Binding(string description, Scripting.Script? target, Action call, string method = "")
    {
        Description = description;
        Target = target;
        _call = call;
        Method = method;
    }

    /// <summary>The name of the target's method the call goes to, as its script manifest has it ("" when not known).</summary>
    public string Method { get; }

    /// <summary>The script the call goes to; it is started first if it has not been.</summary>
    public Scripting.Script? Target { get; }

    /// <summary>"Target/Path: Script.Method(arg)", for logs.</summary>
    public string Description { get; }

    public void Invoke() => _call();
}
