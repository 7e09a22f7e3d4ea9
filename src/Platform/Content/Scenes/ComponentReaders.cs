/*
 * Reads the component mappings of one scene object into asset records and stores them on that
 * object. The table pairs each key with its reader, and the readers share one pattern: check that
 * the node is a mapping, reject unknown keys, start from defaults, and replace a default where a
 * key is present and converts. Problems go to the shared error list and reading carries on, so one
 * pass can report several. Button bindings are only queued in the draft, because their targets may
 * not be read yet.
 */
using System.Numerics;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Content.Yaml;
using EscapeRoom.Platform.Core;

namespace EscapeRoom.Platform.Content.Scenes;

/// <summary>
/// The readers of an object's component keys, as a table in the order they are read. Each reads
/// its mapping into an immutable component asset, with a located error for every key that does
/// not fit; a button's bindings wait in the draft for the whole tree.
/// </summary>
internal sealed class ComponentReaders
{
    /// <summary>What the readers check against: the sounds, and what is wrong with an art file (null: fine).</summary>
    public sealed record Context(SoundBank Sounds, Func<string, string?> CheckArt);

    /// <summary>The component keys of an object, in reading order.</summary>
    public static readonly (string Key, Action<ComponentReaders, ObjectAsset, Node, string> Read)[] Table =
    {
        ("sprite", static (r, o, n, w) => r.ReadSprite(o, n, w)),
        ("label", static (r, o, n, w) => r.ReadLabel(o, n, w)),
        ("camera", static (r, o, n, w) => r.ReadCamera(o, n, w)),
        ("audio", static (r, o, n, w) => r.ReadAudio(o, n, w)),
        ("animator", static (r, o, n, w) => o.Animator = AnimatorReader.Read(r._values, n, w)),
        ("button", static (r, o, n, w) => r.ReadButton(o, n, w)),
    };

    /// <summary>The largest side of a sprite or label box in world units: a hundred screens of the usual camera.</summary>
    public const float MaxWorldSide = 1000;

    /// <summary>The largest side of a sprite or label box on the canvas: ten canvas heights.</summary>
    public const float MaxCanvasSide = 16000;

    private readonly Values _values;
    /// <summary>
    /// The same list the values reader writes to, so conversion errors and the checks made here end
    /// up together.
    /// </summary>
    private readonly ErrorList _errors;
    private readonly Context _context;
    /// <summary>
    /// ReadButton appends to its work list; the bindings stay there until the tree is complete.
    /// </summary>
    private readonly SceneDraft _draft;

    public ComponentReaders(Values values, Context context, SceneDraft draft)
    {
        _values = values;
        _errors = values.Errors;
        _context = context;
        _draft = draft;
    }

    // A size far past any screen is a typo, and a picture that large cannot be drawn.
    private void CheckSide(ObjectAsset obj, Node node, string what, Vector2 size)
    {
        float max = obj.Canvas ? MaxCanvasSide : MaxWorldSide;
        if (MathF.Abs(size.X) > max || MathF.Abs(size.Y) > max)
            _errors.Add(node.At, $"{what}: {size.X} × {size.Y} is larger than any screen (at most {max} {(obj.Canvas ? "canvas" : "world")} units a side)");
    }

    /// <summary>
    /// A sprite must name its art; size, tint and offset are optional and start at 1 × 1, white and
    /// zero.
    /// </summary>
    private void ReadSprite(ObjectAsset obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: sprite");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: sprite", "art", "size", "tint", "offset");
        string art = "";
        if (map.Get("art") is { } artNode && _values.Text(artNode, $"{where}: sprite.art", out art))
        {
            // The name check comes first, so CheckArt is only asked about plain file names and
            // never about a path.
            if (!ContentFolder.IsPlainName(art)) _errors.Add(artNode.At, $"{where}: sprite.art '{art}' must be a plain file name");
            else if (_context.CheckArt(art) is { } problem) _errors.Add(artNode.At, $"{where}: sprite.art: {problem}");
        }
        else if (map.Get("art") == null) _errors.Add(map.At, $"{where}: sprite.art is missing");
        var size = new Vector2(1, 1);
        if (map.Get("size") is { } sizeNode && _values.Vector2(sizeNode, $"{where}: sprite.size", out size)) CheckSide(obj, sizeNode, $"{where}: sprite.size", size);
        var tint = Rgba.White;
        if (map.Get("tint") is { } tintNode && _values.Colour(tintNode, $"{where}: sprite.tint", out var t)) tint = t;
        var offset = Vector2.Zero;
        if (map.Get("offset") is { } off && _values.Vector2(off, $"{where}: sprite.offset", out var o)) offset = o;
        // The sprite is stored even after an error, so a reference to this object's sprite does
        // not add a second, misleading error that it has none. The error list is what keeps the
        // scene from becoming an asset.
        obj.Sprite = new SpriteAsset(art, size, tint, offset);
    }

    private void ReadLabel(ObjectAsset obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: label");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: label", "text", "color", "size", "align", "box", "offset");
        // Defaults come from a fresh TextLabel, so a key left out of the file gives the same value
        // as a label made in code, and a change to the component's defaults carries over here.
        var defaults = new TextLabel();
        string text = defaults.Text;
        Rgba color = defaults.Color;
        float fontSize = defaults.FontSize;
        var box = defaults.Box;
        var offset = defaults.Offset;
        var align = defaults.Align;
        if (map.Get("text") is { } textNode && _values.Text(textNode, $"{where}: label.text", out var s)) text = s;
        if (map.Get("color") is { } colorNode && _values.Colour(colorNode, $"{where}: label.color", out var c)) color = c;
        if (map.Get("size") is { } sizeNode && _values.Float(sizeNode, $"{where}: label.size", out var f)) fontSize = f;
        if (map.Get("box") is { } boxNode && _values.Vector2(boxNode, $"{where}: label.box", out var b))
        {
            box = b;
            // Only a box from the file is checked against the size limit; the default box is not.
            CheckSide(obj, boxNode, $"{where}: label.box", b);
        }
        if (map.Get("offset") is { } off && _values.Vector2(off, $"{where}: label.offset", out var o)) offset = o;
        if (map.Get("align") is { } alignNode && _values.Text(alignNode, $"{where}: label.align", out var a))
        {
            // The names are matched exactly, so "Left" is an error, and the default alignment
            // stays in place after one.
            if (a == "left") align = TextAlign.Left;
            else if (a == "center") align = TextAlign.Center;
            else if (a == "right") align = TextAlign.Right;
            else _errors.Add(alignNode.At, $"{where}: label.align: expected left, center or right, got '{a}'");
        }
        obj.Label = new LabelAsset(text, color, fontSize, align, box, offset);
    }

    private void ReadCamera(ObjectAsset obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: camera");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: camera", "size", "rect");
        // As with labels, a fresh component supplies the values for keys the file leaves out.
        var defaults = new Camera();
        float orthographicSize = defaults.OrthographicSize;
        var rect = defaults.Rect;
        if (map.Get("size") is { } size && _values.Float(size, $"{where}: camera.size", out var s)) orthographicSize = s;
        if (map.Get("rect") is { } rectNode)
        {
            // The rectangle must be a list of exactly four numbers; a list of three or five gets
            // the same error as a value that is no list.
            if (rectNode is SequenceNode { Items.Count: 4 } seq)
            {
                var v = new float[4];
                bool ok = true;
                // The &= does not short-circuit, so all four items are converted even after one
                // fails. The rectangle is replaced only when all four are good, never in part.
                for (int i = 0; i < 4; i++) ok &= _values.Float(seq.Items[i], $"{where}: camera.rect", out v[i]);
                if (ok) rect = new RectF(v[0], v[1], v[2], v[3]);
            }
            else _values.Fail(rectNode, $"{where}: camera.rect", "[x, y, width, height]");
        }
        obj.Camera = new CameraAsset(orthographicSize, rect);
    }

    /// <summary>
    /// Each key is optional: without any, the source has no clip, does not loop, plays at volume 1
    /// and does not start by itself.
    /// </summary>
    private void ReadAudio(ObjectAsset obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: audio");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: audio", "clip", "loop", "volume", "playOnStart");
        SoundClip? clip = null;
        bool loop = false, playOnStart = false;
        float volume = 1;
        if (map.Get("clip") is ScalarNode { IsNull: false } clipNode)
        {
            // The clip is looked up by name here, so the asset holds the sound itself and
            // instances need no further lookup.
            if (_context.Sounds.TryGet(clipNode.Value, out var found)) clip = found;
            else _errors.Add(clipNode.At, $"{where}: audio.clip: unknown sound clip '{clipNode.Value}'");
        }
        if (map.Get("loop") is { } loopNode && _values.Bool(loopNode, $"{where}: audio.loop", out var l)) loop = l;
        // A volume outside the range is pulled in without an error: 1.5 becomes 1 and -0.2 becomes
        // 0.
        if (map.Get("volume") is { } vol && _values.Float(vol, $"{where}: audio.volume", out var v)) volume = Math.Clamp(v, 0, 1);
        if (map.Get("playOnStart") is { } pos && _values.Bool(pos, $"{where}: audio.playOnStart", out var p)) playOnStart = p;
        obj.Audio = new AudioAsset(clip, loop, volume, playOnStart);
    }

    /// <summary>
    /// The button's own settings are finished here, while its onTap entries are only queued. A
    /// button without onTap is valid and simply has no calls.
    /// </summary>
    private void ReadButton(ObjectAsset obj, Node node, string where)
    {
        var map = _values.Mapping(node, $"{where}: button");
        if (map == null) return;
        _values.OnlyKeys(map, $"{where}: button", "onTap", "tappable", "key", "disabledAlpha", "area");
        bool tappable = true;
        var keys = new List<string>();
        float disabledAlpha = 1;
        if (map.Get("tappable") is { } t && _values.Bool(t, $"{where}: button.tappable", out var tp)) tappable = tp;
        // One key, or a list of them: the first is the button's own, the others answer too.
        if (map.Get("key") is { } keyNode)
        {
            // A single key is wrapped in a list so that both forms go through the same loop.
            var names = keyNode is SequenceNode many ? many.Items : new List<Node> { keyNode };
            foreach (var name in names)
            {
                // An empty key name is skipped without an error, so it leaves the button with no
                // key from that entry.
                if (!_values.Text(name, $"{where}: button.key", out var k) || k.Length == 0) continue;
                // Good keys keep their file order, which matters because the first one is the
                // button's own. A bad key is reported and dropped while the rest are still read.
                if (Input.KeyNames.IsButtonKey(k)) keys.Add(k);
                else _errors.Add(name.At, $"{where}: button.key: unknown key '{k}' (expected one of: {string.Join(", ", Input.KeyNames.ButtonKeys)})");
            }
        }
        if (map.Get("disabledAlpha") is { } da && _values.Float(da, $"{where}: button.disabledAlpha", out var dimmed))
        {
            // Unlike the audio volume, a value out of range is an error and is not clamped; both 0
            // and 1 are allowed.
            if (dimmed < 0 || dimmed > 1) _errors.Add(da.At, $"{where}: button.disabledAlpha: expected 0 to 1");
            else disabledAlpha = dimmed;
        }
        // Null means the file set no area, which differs from any size it could give, since both
        // sides must be above zero.
        System.Numerics.Vector2? area = null;
        if (map.Get("area") is { } areaNode && _values.Vector2(areaNode, $"{where}: button.area", out var least))
        {
            if (least.X <= 0 || least.Y <= 0) _errors.Add(areaNode.At, $"{where}: button.area: expected a width and height above 0");
            else area = least;
        }
        if (map.Get("onTap") is { } onTap && _values.Sequence(onTap, $"{where}: button.onTap") is { } list)
        {
            // Entries are queued in list order, and that order carries through to the resolved
            // calls. The index goes into the location text, so the second entry is reported as
            // button.onTap[1].
            for (int i = 0; i < list.Items.Count; i++)
                _draft.Work.Add(new PendingBinding(obj, list.Items[i], $"{where}: button.onTap[{i}]"));
        }
        obj.Button = new ButtonAsset(tappable, keys.ToArray(), disabledAlpha, area);
    }
}
