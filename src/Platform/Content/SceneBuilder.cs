/*
 * Reads one scene file into live GameObjects, collecting errors as it goes instead of stopping at
 * the first bad value. Build works in three passes: BuildObject walks the nodes, creates objects,
 * components and scripts, and queues further work; the _fixups then resolve paths, set script
 * fields and add bindings; the _validations check the finished scripts. The order matters, because
 * a path may name an object further down the file and a check must see the fields already set. The
 * lists are never cleared, so a builder serves one Build call.
 */
using System.Numerics;
using EscapeRoom.Platform.Animation;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Content;

/// <summary>
/// Builds the objects of one scene file. Everything is validated first; references, fields
/// and bindings are resolved once the whole tree exists; any error fails the whole file.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// "prefab" and "with" are absent because BuildObject expands an instance before it checks
    /// these keys.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "active", "position", "canvas", "sprite", "label", "button", "tap", "camera", "audio", "animator", "scripts", "children" };

    private readonly ErrorList _errors = new();
    /// <summary>
    /// Writes into _errors, so a failed conversion fails the build even where the caller ignores
    /// the returned bool.
    /// </summary>
    private readonly Values _values;
    private readonly ScriptRegistry _scripts;
    private readonly SoundBank _sounds;
    private readonly PrefabLibrary _prefabs;
    /// <summary>
    /// Gives null when the art can be used, otherwise the text of the problem.
    /// </summary>
    private readonly Func<string, string?> _checkArt;
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Work that needs the complete object tree. It runs in the order queued, which for one button
    /// is the order of its onTap list; CheckSaveOrder depends on that.
    /// </summary>
    private readonly List<Action<FieldBinder>> _fixups = new();
    /// <summary>
    /// Checks that need the script fields filled in, so they run after the last fixup.
    /// </summary>
    private readonly List<Action> _validations = new();

    public SceneBuilder(ScriptRegistry scripts, SoundBank sounds, PrefabLibrary prefabs, Func<string, string?> checkArt)
    {
        _values = new Values(_errors);
        _scripts = scripts;
        _sounds = sounds;
        _prefabs = prefabs;
        _checkArt = checkArt;
    }

    public IReadOnlyList<ContentError> Errors => _errors.Errors;

    /// <summary>The scenes the built scene's scripts may load, each with where its script stands.</summary>
    public IReadOnlyList<SceneLink> Links => _links;

    private readonly List<SceneLink> _links = new();

    /// <summary>Findings that do not stop the scene from loading (a script's Warnings, a save before a hint mark).</summary>
    public IReadOnlyList<ContentError> Warnings => _warnings;

    /// <summary>
    /// Services the scripts look up by name that the scene lacks: errors of --check that do not
    /// stop the scene from loading, since the script names the missing one when it starts.
    /// </summary>
    public IReadOnlyList<ContentError> MissingServices => _missingServices;

    private readonly List<ContentError> _warnings = new();
    private readonly List<ContentError> _missingServices = new();

    // Per button, the first binding that saves the progress: a mark after it is lost on a restart.
    private readonly Dictionary<Button, string> _savedBy = new();

    /// <summary>The built objects, with what the scene set on them: each bound field and each binding, in order.</summary>
    public record Result(string Name, Rgba Clear, IReadOnlyList<GameObject> Roots, IReadOnlyList<BoundField> Fields, IReadOnlyList<BoundCall> Calls);

    /// <summary>A field the scene set on a script.</summary>
    public readonly record struct BoundField(Script Script, ScriptField Field);

    /// <summary>A button binding: the call on its target script, with its argument converted.</summary>
    public readonly record struct BoundCall(Button Button, string Description, Script Target, Action<Script>? Call, Action<Script, object?>? CallWith, ScriptValueType? ArgType, object? Arg);

    /// <summary>
    /// What the fixups set, kept as data next to the live objects so that SceneAsset.Capture can
    /// repeat it for each instance.
    /// </summary>
    private readonly List<BoundField> _bound = new();
    private readonly List<BoundCall> _calls = new();

    public Result? Build(string text, string displayName, string expectedName)
    {
        // Without a root mapping there is nothing to go on with, so these two cases return at
        // once. Later errors are collected and decide the result at the end.
        var root = NodeReader.Read(text, displayName, _errors);
        if (root == null) return null;
        var map = _values.Mapping(root, "scene file");
        if (map == null) return null;
        _values.OnlyKeys(map, "scene file", "scene", "clear", "objects");

        string name = expectedName;
        if (map.Get("scene") is { } sceneNode)
        {
            if (_values.Text(sceneNode, "scene", out name) && name != expectedName)
                _errors.Add(sceneNode.At, $"scene: the name '{name}' must match the file name '{expectedName}'");
        }
        else _errors.Add(map.At, "scene: missing (the scene's name, matching the file name)");

        var clear = Rgba.Black;
        if (map.Get("clear") is { } clearNode) _values.Colour(clearNode, "clear", out clear);

        // The else branch tests for the key again because a value that is not a sequence also ends
        // up there, and Sequence has reported that already.
        if (map.Get("objects") is { } objectsNode && _values.Sequence(objectsNode, "objects") is { } objects)
        {
            foreach (var item in objects.Items)
                if (BuildObject(item, null, canvas: false, depth: 0) is { } obj) _roots.Add(obj);
        }
        else if (map.Get("objects") == null) _errors.Add(map.At, "objects: missing");

        // The roots are complete from here on, so paths can be resolved against them.
        var binder = new FieldBinder(_values, _roots, _sounds);
        foreach (var fix in _fixups) fix(binder);
        foreach (var validate in _validations) validate();
        // Only _errors decides. Warnings and missing services leave the result intact, and callers
        // read them from their own properties.
        return _errors.Any ? null : new Result(name, clear, _roots, _bound, _calls);
    }

    /// <summary>
    /// Creates one object and, through recursion, those below it. A child is attached to its parent
    /// in here, so the return value matters only for top-level objects, which Build collects. Null
    /// means the node was no mapping, its prefab could not be expanded or it lay too deep; an error
    /// has been added in each case.
    /// </summary>
    private GameObject? BuildObject(Node node, GameObject? parent, bool canvas, int depth)
    {
        // Both a child level and a prefab expansion add one. A prefab that holds itself as a child
        // uses two per round: instance at 0, its object at 1, the inner instance at 2, and so on
        // until depth 65 is refused. Without the limit the recursion would not end.
        if (depth > 64)
        {
            _errors.Add(node.At, "objects nest more than 64 deep (a prefab that contains itself?)");
            return null;
        }
        var map = _values.Mapping(node, "object");
        if (map == null) return null;
        if (map.Get("prefab") != null)
        {
            var expanded = _prefabs.Expand(map, _values);
            // The expanded node is read from the start again, so a prefab whose object is itself
            // an instance is expanded once more.
            return expanded == null ? null : BuildObject(expanded, parent, canvas, depth + 1);
        }
        _values.OnlyKeys(map, "object", ObjectKeys);

        string name = "";
        if (map.Get("name") is { } nameNode) _values.Text(nameNode, "name", out name);
        // The "?" stands in so that the rest of the object can still be read and its errors
        // reported in the same run; the build fails anyway.
        if (name.Length == 0) { _errors.Add(map.At, "object: 'name' is missing or empty"); name = "?"; }
        else if (name.Contains('/')) _errors.Add(map.Get("name")!.At, $"name '{name}' must not contain '/'");

        var obj = new GameObject(name);
        // Attached before anything else is read, so the object's place in the tree is known to all
        // that follows.
        parent?.AddChild(obj);
        string where = parent == null ? $"object '{name}'" : $"object '{parent.Path}/{name}'";

        if (map.Get("active") is { } activeNode && _values.Bool(activeNode, $"{where}: active", out var active)) obj.SetActiveSilently(active);
        if (map.Get("position") is { } posNode && _values.Vector3(posNode, $"{where}: position", out var pos)) obj.LocalPosition = pos;
        // Canvas is inherited and can only be switched on: below a canvas object, "canvas: false"
        // changes nothing because of the |=.
        bool isCanvas = canvas;
        if (map.Get("canvas") is { } canvasNode && _values.Bool(canvasNode, $"{where}: canvas", out var c)) isCanvas |= c;
        // Must come before the sprite and label are read, since CheckSide picks its limit by
        // IsCanvas.
        SetCanvas(obj, isCanvas);

        if (map.Get("sprite") is { } sprite) ReadSprite(obj, sprite, where);
        if (map.Get("label") is { } label) ReadLabel(obj, label, where);
        if (map.Get("camera") is { } camera) ReadCamera(obj, camera, where);
        if (map.Get("audio") is { } audio) ReadAudio(obj, audio, where);
        if (map.Get("animator") is { } animator) ReadAnimator(obj, animator, where);
        if (map.Get("button") is { } button) ReadButton(obj, button, where);
        // A button makes the object a tap target by default. An explicit "tap" is applied
        // afterwards and wins in both directions, so a button can be left out and an object
        // without one can take part.
        obj.TapTarget = obj.Button != null;
        if (map.Get("tap") is { } tapNode && _values.Bool(tapNode, $"{where}: tap", out var tap)) obj.TapTarget = tap;
        if (map.Get("scripts") is { } scripts) ReadScripts(obj, scripts, where);
        // The '!' holds because ReadAnimator, which sets Animator, runs only when the key is
        // present.
        if (obj.Animator != null) _fixups.Add(_ => CheckEvents(obj, map.Get("animator")!, where));

        if (map.Get("children") is { } childrenNode && _values.Sequence(childrenNode, $"{where}: children") is { } children)
            foreach (var child in children.Items)
                BuildObject(child, obj, isCanvas, depth + 1);
        return obj;
    }

    private static void SetCanvas(GameObject obj, bool canvas) => obj.IsCanvas = canvas;

    /// <summary>The largest side of a sprite or label box in world units: a hundred screens of the usual camera.</summary>
    public const float MaxWorldSide = 1000;

    /// <summary>The largest side of a sprite or label box on the canvas: ten canvas heights.</summary>
    public const float MaxCanvasSide = 16000;

    // A size far past any screen is a typo, and a picture that large cannot be drawn.
    private void CheckSide(GameObject obj, Node node, string what, Vector2 size)
    {
        // The limit itself is allowed: a world sprite 1000 wide passes and one 1001 wide does not.
        // Absolute values are compared, so a negative size is held to the same limit.
        float max = obj.IsCanvas ? MaxCanvasSide : MaxWorldSide;
        if (MathF.Abs(size.X) > max || MathF.Abs(size.Y) > max)
            _errors.Add(node.At, $"{what}: {size.X} × {size.Y} is larger than any screen (at most {max} {(obj.IsCanvas ? "canvas" : "world")} units a side)");
    }

    private void ReadSprite(GameObject obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: sprite");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: sprite", "art", "size", "tint", "offset");
        string art = "";
        // The name is checked for its form before _checkArt sees it. The else branch covers just
        // the absent key, because Text has reported a value of the wrong kind.
        if (map.Get("art") is { } artNode && _values.Text(artNode, $"{where}: sprite.art", out art))
        {
            if (!ContentFolder.IsPlainName(art)) _errors.Add(artNode.At, $"{where}: sprite.art '{art}' must be a plain file name");
            else if (_checkArt(art) is { } problem) _errors.Add(artNode.At, $"{where}: sprite.art: {problem}");
        }
        else if (map.Get("art") == null) _errors.Add(map.At, $"{where}: sprite.art is missing");
        // A sprite without a size is one unit by one.
        var size = new Vector2(1, 1);
        if (map.Get("size") is { } sizeNode && _values.Vector2(sizeNode, $"{where}: sprite.size", out size)) CheckSide(obj, sizeNode, $"{where}: sprite.size", size);
        var sprite = new SpriteRenderer(art, size);
        if (map.Get("tint") is { } tint && _values.Colour(tint, $"{where}: sprite.tint", out var t)) sprite.Tint = t;
        if (map.Get("offset") is { } off && _values.Vector2(off, $"{where}: sprite.offset", out var o)) sprite.Offset = o;
        obj.Sprite = sprite;
    }

    private void ReadLabel(GameObject obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: label");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: label", "text", "color", "size", "align", "box", "offset");
        // Keys that the file leaves out keep the defaults of TextLabel.
        var label = new TextLabel();
        if (map.Get("text") is { } text && _values.Text(text, $"{where}: label.text", out var s)) label.Text = s;
        if (map.Get("color") is { } color && _values.Colour(color, $"{where}: label.color", out var c)) label.Color = c;
        if (map.Get("size") is { } size && _values.Float(size, $"{where}: label.size", out var f)) label.FontSize = f;
        if (map.Get("box") is { } box && _values.Vector2(box, $"{where}: label.box", out var b))
        {
            label.Box = b;
            CheckSide(obj, box, $"{where}: label.box", b);
        }
        if (map.Get("offset") is { } off && _values.Vector2(off, $"{where}: label.offset", out var o)) label.Offset = o;
        if (map.Get("align") is { } align && _values.Text(align, $"{where}: label.align", out var a))
        {
            // The match is exact, so "Left" is reported as an error.
            if (a == "left") label.Align = TextAlign.Left;
            else if (a == "center") label.Align = TextAlign.Center;
            else if (a == "right") label.Align = TextAlign.Right;
            else _errors.Add(align.At, $"{where}: label.align: expected left, center or right, got '{a}'");
        }
        obj.Label = label;
    }

    private void ReadCamera(GameObject obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: camera");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: camera", "size", "rect");
        var camera = new Camera();
        if (map.Get("size") is { } size && _values.Float(size, $"{where}: camera.size", out var s)) camera.OrthographicSize = s;
        if (map.Get("rect") is { } rect)
        {
            // The pattern takes a list of exactly four items; any other shape fails as a whole
            // with the expected form.
            if (rect is SequenceNode { Items.Count: 4 } seq)
            {
                var v = new float[4];
                bool ok = true;
                // &= does not short-circuit, so all four numbers are read and each bad one gets
                // its own error.
                for (int i = 0; i < 4; i++) ok &= _values.Float(seq.Items[i], $"{where}: camera.rect", out v[i]);
                if (ok) camera.Rect = new RectF(v[0], v[1], v[2], v[3]);
            }
            else _values.Fail(rect, $"{where}: camera.rect", "[x, y, width, height]");
        }
        obj.Camera = camera;
    }

    private void ReadAudio(GameObject obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: audio");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: audio", "clip", "loop", "volume", "playOnStart");
        var audio = new AudioSource(obj);
        // A clip that is absent or null is no error and leaves the source without one.
        if (map.Get("clip") is ScalarNode { IsNull: false } clip)
        {
            if (_sounds.TryGet(clip.Value, out var c)) audio.Clip = c;
            else _errors.Add(clip.At, $"{where}: audio.clip: unknown sound clip '{clip.Value}'");
        }
        if (map.Get("loop") is { } loop && _values.Bool(loop, $"{where}: audio.loop", out var l)) audio.Loop = l;
        // Out-of-range volumes are clamped without an error, so 1.5 becomes 1 and -0.2 becomes 0.
        if (map.Get("volume") is { } vol && _values.Float(vol, $"{where}: audio.volume", out var v)) audio.Volume = Math.Clamp(v, 0, 1);
        if (map.Get("playOnStart") is { } pos && _values.Bool(pos, $"{where}: audio.playOnStart", out var p)) audio.PlayOnStart = p;
        obj.Audio = audio;
    }

    private void ReadAnimator(GameObject obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: animator");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: animator", "entry", "clips");
        var animator = new Animator(obj);
        // Clips are read before "entry", because the entry is checked against the names added
        // here.
        if (map.Get("clips") is { } clipsNode && _values.Mapping(clipsNode, $"{where}: animator.clips") is { } clips)
        {
            foreach (var (key, value) in clips.Entries)
                if (ReadClip(key.Value, value, $"{where}: clip '{key.Value}'") is { } clip) animator.AddClip(clip);
        }
        // The entry is optional; when given, it must match a clip name. A clip that could not be
        // read was not added, so an entry naming it is reported as well.
        if (map.Get("entry") is ScalarNode { IsNull: false } entry)
        {
            animator.Entry = entry.Value;
            if (!animator.Clips.ContainsKey(entry.Value)) _errors.Add(entry.At, $"{where}: animator.entry: no clip named '{entry.Value}'");
        }
        obj.Animator = animator;
    }

    private AnimationClip? ReadClip(string name, Node node, string where)
    {
        var map = _values.Mapping(node, where);
        if (map == null) return null;
        _values.OnlyKeys(map, where, "length", "tracks", "events", "loop");
        bool loop = false;
        if (map.Get("loop") is { } loopNode) _values.Bool(loopNode, $"{where}: loop", out loop);
        float length = 0;
        // A bad length does not end the reading, so errors in tracks and events still appear in
        // the same run.
        if (map.Get("length") is { } len) { if (_values.Float(len, $"{where}: length", out length) && length < 0) _errors.Add(len.At, $"{where}: length must not be negative"); }
        else _errors.Add(map.At, $"{where}: length is missing");
        var tracks = new List<Track>();
        if (map.Get("tracks") is { } tracksNode && _values.Mapping(tracksNode, $"{where}: tracks") is { } tm)
        {
            foreach (var (key, value) in tm.Entries)
            {
                // Names are matched exactly; an unknown one is reported and skipped while the
                // other tracks are still read.
                TrackProperty? property = key.Value switch
                {
                    "alpha" => TrackProperty.Alpha, "x" => TrackProperty.X, "y" => TrackProperty.Y,
                    "scale" => TrackProperty.Scale, "rotation" => TrackProperty.Rotation, _ => null,
                };
                if (property == null) { _errors.Add(key.At, $"{where}: unknown track '{key.Value}' (expected alpha, x, y, scale or rotation)"); continue; }
                // ReadPairs handles the [time, value] form and the lambda says how to read the
                // value: a number here, a method name for the events below.
                var keys = ReadPairs(value, $"{where}: track {key.Value}", (n, w) => (_values.Float(n, w, out var f), f));
                tracks.Add(new Track(property.Value, keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray()));
            }
        }
        var events = new List<AnimationEvent>();
        if (map.Get("events") is { } eventsNode)
        {
            foreach (var (t, m) in ReadPairs(eventsNode, $"{where}: events", (n, w) => (_values.Text(n, w, out var s) && s.Length > 0, s)))
            {
                // The small tolerance absorbs float rounding, so an event right at the end of the
                // clip passes: with length 0.5, an event at 0.5 is accepted and one at 0.6 is not.
                if (t > length + 1e-6f) _errors.Add(eventsNode.At, $"{where}: event '{m}' at {t} s lies beyond the clip's length {length} s");
                events.Add(new AnimationEvent(t, m));
            }
        }
        return new AnimationClip(name, length, tracks, events, loop);
    }

    /// <summary>
    /// Reads a list of two-item lists. A malformed pair is reported and left out while the rest are
    /// still read, so the result can be shorter than the list. Pairs keep the order of the file and
    /// are not sorted here.
    /// </summary>
    private List<(float Time, T Value)> ReadPairs<T>(Node node, string what, Func<Node, string, (bool Ok, T Value)> read)
    {
        var list = new List<(float, T)>();
        var seq = _values.Sequence(node, what);
        if (seq == null) return list;
        foreach (var item in seq.Items)
        {
            if (item is not SequenceNode { Items.Count: 2 } pair) { _values.Fail(item, what, "[time, value]"); continue; }
            if (!_values.Float(pair.Items[0], what, out var t)) continue;
            var (ok, v) = read(pair.Items[1], what);
            if (ok) list.Add((t, v));
        }
        return list;
    }

    private void CheckEvents(GameObject obj, Node animatorNode, string where)
    {
        // An event carries no position of its own, so errors point at the animator node and name
        // the clip and method.
        foreach (var clip in obj.Animator!.Clips.Values)
            foreach (var e in clip.Events)
                if (!Animator.HasEventTarget(obj.Scripts, e.Method))
                    _errors.Add(animatorNode.At, $"{where}: clip '{clip.Name}' calls '{e.Method}', but no script on the object has such a method");
        obj.Animator.BindEvents();
    }

    private void ReadButton(GameObject obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: button");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: button", "onTap", "tappable", "key", "disabledAlpha");
        var button = new Button();
        if (map.Get("tappable") is { } t && _values.Bool(t, $"{where}: button.tappable", out var tappable)) button.Tappable = tappable;
        // An empty key text is accepted and means that the button has no key.
        if (map.Get("key") is { } keyNode && _values.Text(keyNode, $"{where}: button.key", out var key) && key.Length > 0)
        {
            if (Input.KeyNames.IsButtonKey(key)) button.Key = key;
            else _errors.Add(keyNode.At, $"{where}: button.key: unknown key '{key}' (expected one of: {string.Join(", ", Input.KeyNames.ButtonKeys)})");
        }
        if (map.Get("disabledAlpha") is { } da && _values.Float(da, $"{where}: button.disabledAlpha", out var dimmed))
        {
            // Both ends are allowed. Unlike an audio volume, a value outside the range is an error
            // and is not clamped.
            if (dimmed < 0 || dimmed > 1) _values.Errors.Add(da.At, $"{where}: button.disabledAlpha: expected 0 to 1");
            else button.DisabledAlpha = dimmed;
        }
        if (map.Get("onTap") is { } onTap && _values.Sequence(onTap, $"{where}: button.onTap") is { } list)
        {
            int index = 0;
            foreach (var item in list.Items)
            {
                // Each round needs its own copy: the lambda builds its text only when the fixup
                // runs, and by then index holds the final count.
                int i = index++;
                // The target may be an object that has not been built yet, so the binding waits
                // for the fixup pass.
                _fixups.Add(binder => ReadBinding(obj, button, item, $"{where}: button.onTap[{i}]", binder));
            }
        }
        obj.Button = button;
    }

    /// <summary>
    /// Resolves one onTap entry, from target object to script to method to argument, and returns at
    /// the first step that fails because each needs the one before. On success it adds a live
    /// binding to the button and a BoundCall for SceneAsset.
    /// </summary>
    private void ReadBinding(GameObject holder, Button button, Node node, string what, FieldBinder binder)
    {
        var map = _values.Mapping(node, what);
        if (map == null) return;
        _values.OnlyKeys(map, what, "target", "call", "arg");
        if (map.Get("target") is not ScalarNode { IsNull: false } targetNode) { _errors.Add(map.At, $"{what}: target is missing"); return; }
        if (map.Get("call") is not ScalarNode { IsNull: false } callNode) { _errors.Add(map.At, $"{what}: call is missing"); return; }
        // Relative targets start from the object that carries the button, so "." means that
        // object.
        var target = PathResolver.Resolve(targetNode.Value, holder, _roots, out var error);
        if (target == null) { _errors.Add(targetNode.At, $"{what}: target: {error}"); return; }
        // "Drawer.Open" gives two parts; a name without a dot or with two dots is refused.
        var parts = callNode.Value.Split('.');
        if (parts.Length != 2) { _errors.Add(callNode.At, $"{what}: call '{callNode.Value}' must be Script.Method"); return; }
        if (!TryScript(parts[0], callNode, what, out var manifest)) return;
        var script = target.GetScript(manifest.Type);
        if (script == null) { _errors.Add(callNode.At, $"{what}: object '{target.Path}' has no script {parts[0]}"); return; }
        var argNode = map.Get("arg");
        manifest.Methods.TryGetValue(parts[1], out var method);
        bool hasPlain = method is { Call: not null, CallIsPublic: true };
        int withArg = method?.WithArgument.Count ?? 0;
        // Without "arg" the method needs a public form that takes nothing; with "arg" it needs at
        // least one form that takes one argument. Past this check method is not null, which the
        // '!' below relies on.
        if (argNode == null ? !hasPlain : withArg == 0)
        {
            // If neither form exists the method is reported as missing. Otherwise the name is
            // right and the message says which form it has: a method with only a one-argument
            // form, called without "arg", "takes one argument".
            _errors.Add(callNode.At, !hasPlain && withArg == 0
                ? $"{what}: {parts[0]} has no public method '{parts[1]}'"
                : $"{what}: {parts[0]}.{parts[1]} takes {(argNode == null ? "one argument" : "no argument")}");
            return;
        }
        CheckSaveOrder(button, method!, callNode, what);
        var description = $"{target.Path}: {callNode.Value}";
        if (argNode == null)
        {
            var call = method!.Call!;
            button.AddBinding(new Binding(description, script, () => call(script)));
            // The binding above serves this one button. The same call is kept with its parts
            // separate, so that SceneAsset can bind it to another instance's script.
            _calls.Add(new BoundCall(button, description, script, call, null, null, null));
            return;
        }
        // Reached only when "arg" is given, so overloads do not get in the way of a call without
        // an argument.
        if (withArg > 1)
        {
            var overloads = string.Join(", ", method!.WithArgument.Select(o => o.ParameterTypeName));
            _errors.Add(callNode.At, $"{what}: {parts[0]}.{parts[1]} is overloaded ({overloads}), so the binding is ambiguous; give the methods distinct names");
            return;
        }
        var overload = method!.WithArgument[0];
        // A null Parameter marks a type that has no scene form; ParameterTypeName is there for the
        // message.
        if (overload.Parameter == null) { _errors.Add(callNode.At, $"{what}: {parts[0]}.{parts[1]} takes a {overload.ParameterTypeName}, which a scene cannot give"); return; }
        // Converted once, here, and the lambda below passes the same value on each tap.
        if (!binder.TryConvert(overload.Parameter, argNode, holder, $"{what}: arg", out var arg)) return;
        var callWith = overload.Call;
        button.AddBinding(new Binding(description + $"({arg})", script, () => callWith(script, arg)));
        _calls.Add(new BoundCall(button, description + $"({arg})", script, null, callWith, overload.Parameter, arg));
    }

    // A script name a scene may use: known, and carried by exactly one script type.
    private bool TryScript(string name, ScalarNode at, string what, out ScriptManifest manifest)
    {
        // TryGet fails for a name shared by several types as well as for an unknown one;
        // Duplicates tells the two apart for the message. The manifest is to be used only after a
        // true result.
        if (_scripts.TryGet(name, out manifest)) return true;
        if (_scripts.Duplicates(name) is { } twins)
            _errors.Add(at.At, $"{what}: script name '{name}' is ambiguous: {string.Join(" and ", twins)} both carry it");
        else
            _errors.Add(at.At, $"{what}: unknown script '{name}'");
        return false;
    }

    private void CheckSaveOrder(Button button, ScriptMethod method, ScalarNode callNode, string what)
    {
        // The mark is tested before this call's own save is recorded, so a method that does both
        // is not reported against itself. For a save followed by a mark on the same button, the
        // second call gets the warning.
        if ((method.Traits & MethodTraits.MarksProgress) != 0 && _savedBy.TryGetValue(button, out var saver))
            _warnings.Add(new ContentError(callNode.At.File, callNode.At.Line, callNode.At.Column,
                $"warning: {what}: {callNode.Value} marks progress after {saver} has saved it, so a restart loses the mark; put it before {saver}"));
        // TryAdd keeps the first saver, which is the one later warnings name.
        if ((method.Traits & MethodTraits.SavesProgress) != 0) _savedBy.TryAdd(button, callNode.Value);
    }

    /// <summary>
    /// Runs after the fixups, which is when the fields hold their values and failed is complete.
    /// Problems become errors and fail the build; the script's warnings are only collected.
    /// </summary>
    private void Validate(Script script, ScalarNode typeKey, Dictionary<string, Mark> fieldMarks, HashSet<string> failed, string where)
    {
        IEnumerable<(string Field, string Problem)> problems;
        try
        {
            var own = script.Manifest.Overrides(ScriptHooks.Validate) ? script.Validate() : Array.Empty<(string, string)>();
            // ToArray makes the lazy sequences run inside the try; otherwise an exception from a
            // script's check would surface in the loop below and end the whole build.
            problems = RequiredUnset(script).Concat(own).ToArray();
        }
        catch (Exception e) { problems = new[] { ("", $"validation failed: {e.Message}") }; }
        foreach (var (field, problem) in problems)
        {
            if (failed.Contains(field)) continue; // already reported: its value did not fit
            // Points at the field's key where the file sets it, and at the script's name for a
            // field left out or a problem with an empty field name.
            var at = fieldMarks.TryGetValue(field, out var m) ? m : typeKey.At;
            var name = field.Length == 0 ? typeKey.Value : $"{typeKey.Value}.{field}";
            _errors.Add(at, $"{where}: {name}: {problem}");
        }
        IEnumerable<(string Field, string Problem)> warnings;
        // Listed inside the try for the same reason as above. A failure here becomes a warning
        // itself, so it cannot stop the scene.
        try { warnings = script.Warnings().ToArray(); }
        catch (Exception e) { warnings = new[] { ("", $"warning check failed: {e.Message}") }; }
        foreach (var (field, problem) in warnings)
        {
            var at = fieldMarks.TryGetValue(field, out var m) ? m : typeKey.At;
            var name = field.Length == 0 ? typeKey.Value : $"{typeKey.Value}.{field}";
            _warnings.Add(new ContentError(at.File, at.Line, at.Column, $"warning: {where}: {name}: {problem}"));
        }
    }

    private static IEnumerable<(string Field, string Problem)> RequiredUnset(Script script)
    {
        // Only null counts as unset: an empty text or a zero passes.
        foreach (var field in script.Manifest.Required)
            if (field.Get(script) == null) yield return (field.Name, "is required but not set");
    }

    // A service is looked up by name among the active objects when the script starts: the
    // scene must hold one, active as the file has it, carrying the script the field takes.
    private void CheckServices(Script script, ScalarNode typeKey, string where)
    {
        foreach (var field in script.Manifest.Services)
        {
            var found = FirstActive(_roots, field.Service!);
            // Only the first active object of that name is looked at. If it lacks the script, a
            // second object with the same name is not tried, and the problem names the one found.
            if (found != null && field.Value!.FindScript!(found) != null) continue;
            var problem = found == null
                ? $"needs an active object '{field.Service}' with {field.TypeName} in the scene"
                : $"the object '{found.Path}' has no {field.TypeName} script";
            var at = typeKey.At;
            _missingServices.Add(new ContentError(at.File, at.Line, at.Column, $"{where}: {typeKey.Value}.{field.Name}: {problem}"));
        }
    }

    private static GameObject? FirstActive(IReadOnlyList<GameObject> objects, string name)
    {
        // Goes depth first in file order, so a match inside an earlier object wins over a later
        // one at the top.
        foreach (var obj in objects)
        {
            // An inactive object hides everything below it, even children that are active
            // themselves.
            if (!obj.ActiveSelf) continue;
            if (obj.Name == name) return obj;
            if (FirstActive(obj.Children, name) is { } found) return found;
        }
        return null;
    }

    private void ReadScripts(GameObject obj, Node node, string where)
    {
        var list = _values.Sequence(node, $"{where}: scripts");
        if (list == null) return;
        foreach (var item in list.Items)
        {
            // A script is written as a mapping with one entry, its name, so two names under one
            // dash are refused.
            if (item is not MappingNode { Entries.Count: 1 } entry) { _values.Fail(item, $"{where}: scripts", "'- ScriptName: { field: value }'"); continue; }
            var (typeKey, fields) = entry.Entries[0];
            if (!TryScript(typeKey.Value, typeKey, where, out var manifest)) continue;
            var script = manifest.Create();
            // Attached at once, so that fixups of any object can find the script by its path.
            obj.AddScript(script);
            foreach (var scene in manifest.LoadsScenes) _links.Add(new SceneLink(typeKey.At, $"{where}: {typeKey.Value}", scene));
            // Both collections are captured by the validation queued below and filled later:
            // fieldMarks further down in this round, failed by the fixups.
            var fieldMarks = new Dictionary<string, Mark>(StringComparer.Ordinal);
            var failed = new HashSet<string>(StringComparer.Ordinal);
            // Queued before the early exits, so a script listed without any fields is still
            // checked for required ones.
            _validations.Add(() => Validate(script, typeKey, fieldMarks, failed, where));
            _validations.Add(() => CheckServices(script, typeKey, where));
            // "- ScriptName:" with nothing after it parses as null and means no fields to set.
            if (fields is ScalarNode { IsNull: true }) continue;
            var fieldMap = _values.Mapping(fields, $"{where}: {typeKey.Value}");
            if (fieldMap == null) continue;
            foreach (var (k, _) in fieldMap.Entries) fieldMarks[k.Value] = k.At;
            foreach (var (fieldKey, value) in fieldMap.Entries)
            {
                var what = $"{where}: {typeKey.Value}.{fieldKey.Value}";
                // The checks go from the name to the value: the field must exist, must not be
                // filled as a service, must be bindable and must have a type that scenes can
                // express. Each failure skips only this field.
                if (!manifest.Fields.TryGetValue(fieldKey.Value, out var field)) { _errors.Add(fieldKey.At, $"{where}: {typeKey.Value} has no field '{fieldKey.Value}'"); continue; }
                if (field.Service is { } service) { _errors.Add(fieldKey.At, $"{what}: filled from the object '{service}' at scene start, which a scene cannot set"); continue; }
                if (!field.Bindable) { _errors.Add(fieldKey.At, $"{what}: run-time state of the script, which a scene cannot set"); continue; }
                if (field.Value is not { } valueType) { _errors.Add(fieldKey.At, $"{what}: a {field.TypeName} cannot be set from a scene"); continue; }
                // Conversion waits for the full tree because the value may be a path to an object
                // built later.
                _fixups.Add(binder =>
                {
                    if (binder.TryConvert(valueType, value, obj, what, out var converted))
                    {
                        field.Set(script, converted);
                        // Recorded only after a successful set, so SceneAsset repeats just the
                        // fields that took a value.
                        _bound.Add(new BoundField(script, field));
                    }
                    else failed.Add(field.Name);
                });
            }
        }
    }
}
