using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Hosting;
using EscapeRoom.Platform.Scripting;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.SceneGraph;

/// <summary>
/// A loaded scene: its top-level objects in hierarchy order, its delayed calls, and the
/// bookkeeping that sends scripts their notices in the engine's order.
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();
    private readonly List<Script> _pendingStart = new();
    private GameObject[] _order = Array.Empty<GameObject>();
    private GameObject[] _world = Array.Empty<GameObject>();
    private GameObject[] _canvas = Array.Empty<GameObject>();
    private Script[] _updaters = Array.Empty<Script>();
    private GameObject[] _visibilityWatched = Array.Empty<GameObject>();
    private GameObject[] _cameras = Array.Empty<GameObject>();
    private Core.RectF[] _views = Array.Empty<Core.RectF>();
    private readonly Dictionary<GameObject, bool> _wasVisible = new();
    private bool _orderDirty = true;
    private bool _begun;
    private string? _requestedLoad;

    public Scene(string name, EngineServices services)
    {
        Name = name;
        Services = services;
        Scheduler = new Scheduler(services.Clock);
    }

    public string Name { get; }
    public Rgba ClearColor { get; set; } = Rgba.Black;
    public EngineServices Services { get; }
    public Scheduler Scheduler { get; }
    public IReadOnlyList<GameObject> Roots => RootList;

    /// <summary>The first object in hierarchy order that carries a camera.</summary>
    public GameObject? MainCameraObject { get; private set; }

    /// <summary>Every object, in hierarchy (pre-)order.</summary>
    public ReadOnlySpan<GameObject> Order { get { Refresh(); return _order; } }

    /// <summary>World-layer objects in drawing order.</summary>
    public ReadOnlySpan<GameObject> WorldDrawOrder { get { Refresh(); return _world; } }

    /// <summary>Canvas-layer objects in drawing order (drawn after the world).</summary>
    public ReadOnlySpan<GameObject> CanvasDrawOrder { get { Refresh(); return _canvas; } }

    public void AddRoot(GameObject obj)
    {
        RootList.Add(obj);
        StructureChanged();
    }

    /// <summary>The active object with exactly this name, first in hierarchy order, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var obj in Order)
            if (obj.ActiveInHierarchy && obj.Name == name) return obj;
        return null;
    }

    /// <summary>The object at a hierarchy path ("Stage/Desk/Drawer"), active or not, or null.</summary>
    public GameObject? FindByPath(string path)
    {
        var parts = path.Split('/');
        GameObject? current = null;
        foreach (var part in parts)
        {
            current = current == null ? RootList.FirstOrDefault(r => r.Name == part) : current.Child(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Asks for a scene to replace this one once the current frame is done; the last request of a frame wins.</summary>
    public void LoadScene(string name) => _requestedLoad = name;

    /// <summary>The scene asked for since the host last looked, which the host now takes; null when none.</summary>
    internal string? TakeRequestedLoad()
    {
        var name = _requestedLoad;
        _requestedLoad = null;
        return name;
    }

    internal void StructureChanged() => _orderDirty = true;

    private void Refresh()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        var all = new List<GameObject>();
        foreach (var root in RootList) Walk(root, all);
        _order = all.ToArray();
        _world = all.Where(o => !o.IsCanvas).ToArray();
        _canvas = all.Where(o => o.IsCanvas).ToArray();
        MainCameraObject = all.FirstOrDefault(o => o.Camera != null);
        _cameras = all.Where(o => o.Camera != null).ToArray();
        if (_views.Length != _cameras.Length) _views = new Core.RectF[_cameras.Length];
        _updaters = all.SelectMany(o => o.Scripts).Where(s => s.Manifest.Overrides(ScriptHooks.Update)).ToArray();
        _visibilityWatched = all.Where(o => o.Scripts.Any(s => s.Manifest.Overrides(ScriptHooks.OnBecameInvisible))).ToArray();
    }

    private static void Walk(GameObject obj, List<GameObject> into)
    {
        into.Add(obj);
        foreach (var c in obj.Children) Walk(c, into);
    }

    /// <summary>Adopts the loaded objects, computes effective flags, and sends OnEnable to the active ones.</summary>
    internal void Begin()
    {
        if (_begun) return;
        _begun = true;
        foreach (var root in RootList) Adopt(root, parentActive: true);
        Refresh();
        foreach (var obj in _order)
            if (obj.ActiveInHierarchy) Notify(obj, true);
    }

    private void Adopt(GameObject obj, bool parentActive)
    {
        obj.Scene = this;
        obj.ActiveInHierarchy = parentActive && obj.ActiveSelf;
        foreach (var c in obj.Children) Adopt(c, obj.ActiveInHierarchy);
    }

    internal void ApplyActivation(GameObject obj, bool active)
    {
        if (!_begun) { Adopt(obj, (obj.Parent?.ActiveInHierarchy ?? true)); return; }
        ActivationWalk.Apply(obj, active, this);
    }

    /// <summary>Sends one object's components and scripts the notice of becoming active or inactive.</summary>
    internal void Notify(GameObject obj, bool active)
    {
        if (active)
        {
            if (obj.Animator is { } animator && !animator.EntryPlayed)
            {
                animator.EntryPlayed = true;
                if (animator.Entry != null) animator.SetTrigger(animator.Entry);
            }
            if (obj.Audio is { PlayOnStart: true, StartedOnce: false } audio)
            {
                audio.StartedOnce = true;
                audio.Play();
            }
        }
        foreach (var script in obj.Scripts)
        {
            if (active)
            {
                if (script.Manifest.Overrides(ScriptHooks.OnEnable)) Guard(script, "OnEnable", static s => s.OnEnable());
                // Queued even without a Start of its own: its services are filled there.
                if (!script.Started) _pendingStart.Add(script);
            }
            else if (script.Manifest.Overrides(ScriptHooks.OnDisable)) Guard(script, "OnDisable", static s => s.OnDisable());
        }
    }

    /// <summary>Runs Start for every script waiting for it whose object is active, in the order they became active.</summary>
    internal void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var script = _pendingStart[i];
            if (script.Started || !script.gameObject.ActiveInHierarchy) continue;
            EnsureStarted(script);
        }
        _pendingStart.Clear();
    }

    private void EnsureStarted(Script script)
    {
        if (script.Started) return;
        script.Started = true;
        LookUpServices(script);
        if (script.Manifest.Overrides(ScriptHooks.Start)) Guard(script, "Start", static s => s.Start());
    }

    // Fills the fields declared [Service] from active objects found by name, before Start.
    private void LookUpServices(Script script)
    {
        var manifest = script.Manifest;
        foreach (var field in manifest.Services)
        {
            var objectName = field.Service!;
            var service = Find(objectName) is { } found ? field.Value!.FindScript!(found) : null;
            if (service == null)
                Services.Log.Error($"{manifest.Name} on '{script.gameObject.Path}': {field.Name} found no active object '{objectName}' with {field.TypeName} at scene start");
            field.Set(script, service);
        }
    }

    /// <summary>Calls a script method from a delayed call, animation event or binding, starting the script first if it must.</summary>
    internal void RunScriptCall(Script script, Action<Script> call, string what)
    {
        if (!script.Started && script.gameObject.ActiveInHierarchy) EnsureStarted(script);
        Guard(script, what, call);
    }

    /// <summary>Runs a binding (a button's call) with its target script started first.</summary>
    internal void RunBinding(Script? target, string what, Action call)
    {
        if (target != null && !target.Started && target.gameObject.ActiveInHierarchy) EnsureStarted(target);
        try { call(); }
        catch (Exception e) when (!Services.RethrowScriptErrors)
        {
            Services.Log.Error($"Script error in {what}: {e}");
        }
    }

    internal void RunUpdates()
    {
        var updaters = _updaters;
        foreach (var script in updaters)
        {
            if (!script.gameObject.ActiveInHierarchy) continue;
            if (!script.Started) EnsureStarted(script);
            try { script.Update(); }
            catch (Exception e) when (!Services.RethrowScriptErrors) { ReportError(script, "Update", e); }
        }
    }

    internal void RunDueCalls() => Scheduler.RunDue(_runScheduled ??= RunScheduled);

    private Action<Script, Action<Script>, string>? _runScheduled;

    private void RunScheduled(Script script, Action<Script> call, string name) => RunScriptCall(script, call, name);

    internal void AdvanceAnimators(float dt)
    {
        foreach (var obj in Order)
            if (obj.Animator is { } a && a.Playing != null && obj.ActiveInHierarchy) a.Advance(dt);
    }

    /// <summary>
    /// Sends OnBecameInvisible to the scripts of each watched object that no active camera sees
    /// any more (the main camera's view is the geometry's; canvas objects count as seen while active).
    /// </summary>
    internal void UpdateVisibility(in Input.ScreenGeometry geometry)
    {
        Refresh();
        int views = 0;
        foreach (var cam in _cameras)
        {
            if (!cam.ActiveInHierarchy) continue;
            _views[views++] = cam == MainCameraObject
                ? geometry.WorldView
                : new Input.ScreenGeometry(geometry.ScreenWidth, geometry.ScreenHeight, cam.Position, cam.Camera).WorldView;
        }
        foreach (var obj in _visibilityWatched)
        {
            bool visible = obj.ActiveInHierarchy && Input.ScreenGeometry.Bounds(obj) is { } b && (obj.IsCanvas || SeenBy(b, views));
            _wasVisible.TryGetValue(obj, out var was);
            if (was == visible) continue;
            _wasVisible[obj] = visible;
            if (was && !visible)
                foreach (var s in obj.Scripts)
                    if (s.Manifest.Overrides(ScriptHooks.OnBecameInvisible)) Guard(s, "OnBecameInvisible", static x => x.OnBecameInvisible());
        }
    }

    private bool SeenBy(Core.RectF bounds, int views)
    {
        for (int i = 0; i < views; i++)
            if (bounds.Overlaps(_views[i])) return true;
        return false;
    }

    internal void Quit()
    {
        foreach (var obj in Order)
            foreach (var s in obj.Scripts)
                if (s.Manifest.Overrides(ScriptHooks.OnApplicationQuit)) Guard(s, "OnApplicationQuit", static x => x.OnApplicationQuit());
    }

    private void Guard(Script script, string what, Action<Script> call)
    {
        try { call(script); }
        catch (Exception e) when (!Services.RethrowScriptErrors) { ReportError(script, what, e); }
    }

    private void ReportError(Script script, string what, Exception e) =>
        Services.Log.Error($"Script error in {script.GetType().Name}.{what} on '{script.gameObject.Path}': {e}");
}
