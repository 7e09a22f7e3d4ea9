using System.Numerics;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// One object of a scene file as read: its own settings, its components and the script types it
/// carries, placed in the hierarchy by index. Each instance of the scene gets fresh copies.
/// Only the file's reader writes it; once the asset is made nothing does.
/// </summary>
internal sealed class ObjectAsset
{
    private readonly List<ObjectAsset> _children = new();
    private readonly List<ScriptManifest> _scripts = new();

    public ObjectAsset(int index, string name, ObjectAsset? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
        Path = parent == null ? name : parent.Path + "/" + name;
        parent?._children.Add(this);
    }

    /// <summary>Place in hierarchy order: an instance's objects sit at the same indexes.</summary>
    public int Index { get; }
    public string Name { get; }
    public string Path { get; }
    public ObjectAsset? Parent { get; }
    public IReadOnlyList<ObjectAsset> Children => _children;

    /// <summary>The script types in file order; a script's index here is its index on the instance.</summary>
    public IReadOnlyList<ScriptManifest> Scripts => _scripts;

    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public bool Canvas { get; set; }
    public bool TapTarget { get; set; }
    public SpriteAsset? Sprite { get; set; }
    public LabelAsset? Label { get; set; }
    public CameraAsset? Camera { get; set; }
    public AudioAsset? Audio { get; set; }
    public AnimatorAsset? Animator { get; set; }
    public ButtonAsset? Button { get; set; }

    /// <summary>Adds a script type; returns its index on the object.</summary>
    public int AddScript(ScriptManifest manifest)
    {
        _scripts.Add(manifest);
        return _scripts.Count - 1;
    }

    /// <summary>The index of the first script that fits the type (a subtype too), or -1: what GetScript would find.</summary>
    public int ScriptIndex(ScriptValueType type)
    {
        for (int i = 0; i < _scripts.Count; i++)
            if (type.Fits(_scripts[i])) return i;
        return -1;
    }

    /// <summary>Whether the object carries the component a reference of that kind takes.</summary>
    public bool Has(ValueKind kind) => kind switch
    {
        ValueKind.Camera => Camera != null,
        ValueKind.Label => Label != null,
        ValueKind.AudioSource => Audio != null,
        ValueKind.Button => Button != null,
        ValueKind.Animator => Animator != null,
        ValueKind.Sprite => Sprite != null,
        _ => false,
    };

    /// <summary>A fresh object with fresh components; scripts, fields and bindings are the asset's to add.</summary>
    public GameObject Create()
    {
        var obj = new GameObject(Name) { LocalPosition = Position, IsCanvas = Canvas, TapTarget = TapTarget };
        obj.SetActiveSilently(Active);
        obj.Sprite = Sprite?.Create();
        obj.Label = Label?.Create();
        obj.Camera = Camera?.Create();
        obj.Audio = Audio?.Create(obj);
        obj.Animator = Animator?.Create(obj);
        obj.Button = Button?.Create();
        return obj;
    }
}
