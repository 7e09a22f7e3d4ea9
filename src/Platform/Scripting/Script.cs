using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Scripting;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the optional hooks; fields are
/// bound from the scene file by name before anything runs.
/// </summary>
public abstract class Script
{
    private GameObject? _gameObject;

    /// <summary>The object this script sits on.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The scene that holds this script's object.</summary>
    public Scene Scene => gameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{gameObject.Name}' is not in a scene");

    /// <summary>The services of the running game (store, log, links, screen, settings).</summary>
    protected EngineServices Services => Scene.Services;

    internal bool Started { get; set; }

    private ScriptManifest? _manifest;

    /// <summary>The generated manifest of this script's type; set when the manifest creates the script.</summary>
    public ScriptManifest Manifest
    {
        get => _manifest ?? throw new InvalidOperationException($"{GetType().Name} was not created from its script manifest (ScriptManifest.Create)");
        internal set => _manifest = value;
    }

    internal void Attach(GameObject obj) => _gameObject = obj;

    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnBecameInvisible() { }
    public virtual void OnApplicationQuit() { }

    /// <summary>
    /// Checks the scene's wiring once the fields are bound, before anything runs: each problem
    /// names the field. The loader reports them as scene errors (and --check lists them).
    /// </summary>
    public virtual IEnumerable<(string Field, string Problem)> Validate() => Array.Empty<(string, string)>();

    /// <summary>
    /// Wiring that loads and plays but is surely not what the author meant: --check lists them
    /// as warnings and loading logs them, without failing.
    /// </summary>
    public virtual IEnumerable<(string Field, string Problem)> Warnings() => Array.Empty<(string, string)>();

    /// <summary>Runs the named parameterless method of this script after that many seconds of game time.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var call = Manifest.Parameterless(methodName)
            ?? throw new InvalidOperationException($"{GetType().Name}.Invoke: no parameterless method '{methodName}' on {GetType().Name} (object '{gameObject.Path}')");
        Scene.Scheduler.Schedule(this, call, seconds, methodName);
    }

    /// <summary>The active object with exactly this name, first in hierarchy order, or null.</summary>
    public GameObject? Find(string name) => Scene.Find(name);

    /// <summary>Finds an active object by name and takes its script of type T; null when either is missing.</summary>
    public T? FindService<T>(string objectName) where T : class => Scene.Find(objectName)?.GetScript<T>();

    public T? GetScript<T>() where T : class => gameObject.GetScript<T>();
}
