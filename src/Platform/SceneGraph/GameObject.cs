using System.Numerics;
using EscapeRoom.Platform.Animation;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.SceneGraph;

/// <summary>
/// One object of a scene's hierarchy: name, parent, ordered children, own and effective
/// active flags, local position, and the components and scripts it carries.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Script> _scripts = new();
    private bool _activeSelf = true;
    private Vector3 _localPosition;

    private string _name = "";
    private string? _path;

    public GameObject(string name) => Name = name;

    public string Name
    {
        get => _name;
        set { _name = value; ForgetPath(); }
    }
    public GameObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Script> Scripts => _scripts;

    /// <summary>True when this object and its subtree live on the overlay canvas (900 × 1600 units).</summary>
    public bool IsCanvas { get; internal set; }

    public SpriteRenderer? Sprite { get; set; }
    public TextLabel? Label { get; set; }
    public Button? Button { get; set; }
    public Camera? Camera { get; set; }
    public AudioSource? Audio { get; set; }
    public Animator? Animator { get; set; }

    /// <summary>Whether taps stop at this object (on) or pass through it (off).</summary>
    public bool TapTarget { get; set; }

    /// <summary>Opacity applied to this object's own sprite and label; driven by animators.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Scale of this object's own sprite and label; driven by animators.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Rotation in degrees (counter-clockwise) of this object's own sprite and label.</summary>
    public float Rotation { get; set; }

    /// <summary>The own active flag, the one saves and judges read.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>The world position: the local positions summed up the parent chain.</summary>
    public Vector3 Position
    {
        get
        {
            var p = _localPosition;
            for (var a = Parent; a != null; a = a.Parent) p += a._localPosition;
            return p;
        }
        set => _localPosition = value - (Parent?.Position ?? Vector3.Zero);
    }

    /// <summary>The names from the top of the scene down, joined by "/" (kept until a name or parent above changes).</summary>
    public string Path => _path ??= Parent == null ? _name : Parent.Path + "/" + _name;

    // A child's path is only kept where its parent's is, so a subtree whose top forgot stops the walk.
    private void ForgetPath()
    {
        if (_path == null) return;
        _path = null;
        foreach (var c in _children) c.ForgetPath();
    }

    /// <summary>
    /// Switches the own flag. Returns after every script whose object changed its effective
    /// state got OnEnable/OnDisable, parents first, siblings in child order.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        bool parentActive = Parent?.ActiveInHierarchy ?? true;
        if (!parentActive) return;
        if (Scene != null) Scene.ApplyActivation(this, value);
        else ActivationWalk.Apply(this, value, null);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public void AddChild(GameObject child)
    {
        if (child.Parent != null) throw new InvalidOperationException($"'{child.Name}' already has a parent");
        child.Parent = this;
        child.ForgetPath();
        child.IsCanvas |= IsCanvas;
        _children.Add(child);
        Scene?.StructureChanged();
    }

    /// <summary>Moves this object to the front of its siblings (drawn first, below the others).</summary>
    public void SetAsFirstSibling() => MoveAmongSiblings(toFront: true);

    /// <summary>Moves this object to the end of its siblings (drawn last, over the others).</summary>
    public void SetAsLastSibling() => MoveAmongSiblings(toFront: false);

    private void MoveAmongSiblings(bool toFront)
    {
        var siblings = Parent?._children ?? Scene?.RootList;
        if (siblings == null) return;
        siblings.Remove(this);
        if (toFront) siblings.Insert(0, this);
        else siblings.Add(this);
        Scene?.StructureChanged();
    }

    internal void AddScript(Script script)
    {
        _scripts.Add(script);
        script.Attach(this);
    }

    /// <summary>The first script of type T on this object, or null.</summary>
    public T? GetScript<T>() where T : class
    {
        foreach (var s in _scripts)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The first script of the given type (or a subtype) on this object, or null.</summary>
    public Script? GetScript(Type type)
    {
        foreach (var s in _scripts)
            if (type.IsInstanceOfType(s)) return s;
        return null;
    }

    /// <summary>The direct child with that name, or null.</summary>
    public GameObject? Child(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    public override string ToString() => Path;
}
