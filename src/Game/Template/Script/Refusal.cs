using System.Numerics;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// A short "not yet" for a locked or not-yet-usable thing: bound before the object's own
/// binding, a tap that the object would ignore plays the locked rattle, shows Line on the
/// caption strip and gives the object's picture a small shake (its sprite's offset: the object
/// itself stays where it is). A tap the object acts on gets nothing.
/// </summary>
public sealed class Refusal : GameScript
{
    /// <summary>How long the shake lasts, in seconds of game time.</summary>
    public const float ShakeSeconds = 0.3f;
    private const float ShakeAmplitude = 0.06f;
    private const float ShakeCycles = 3f;

    /// <summary>The items the object accepts: a tap with one of them selected is no refusal. Empty: every tap is refused.</summary>
    public List<GameObject?> Items = new();
    /// <summary>Optional: refuse only while this object's own flag is on (a reader not yet used, say).</summary>
    public GameObject? While;
    /// <summary>The words shown on the caption strip, such as "Locked.".</summary>
    public string Line = "";
    /// <summary>Whether the object shakes.</summary>
    public bool Shake = true;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;

    // The shake in progress, or null: only the picture moves, for a moment, and nothing reads it.
    private sealed class Shaking
    {
        public double Until;
        public Vector2 Rest;
    }

    private Shaking? _shake;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var item in Items)
            foreach (var p in MustBeItem(item, nameof(Items))) yield return p;
    }

    /// <summary>True when a tap now would be refused.</summary>
    public bool Refuses
    {
        get
        {
            if (While != null && !While.ActiveSelf) return false;
            foreach (var item in Items)
                if (item != null && ItemOf(item, nameof(Items))?.SelectSwitch == true) return false;
            return true;
        }
    }

    /// <summary>The refusal, when the tap would be refused.</summary>
    public void Refuse()
    {
        if (!Refuses) return;
        seManager?.LockedPlay();
        if (Line.Length > 0) seManager?.Say(Line);
        if (!Shake || gameObject.Sprite is not { } sprite) return;
        _shake ??= new Shaking { Rest = sprite.Offset };
        _shake.Until = Services.Clock.Now + ShakeSeconds;
    }

    public override void Update()
    {
        if (_shake == null || gameObject.Sprite is not { } sprite) return;
        double left = _shake.Until - Services.Clock.Now;
        if (left <= 0)
        {
            StopShaking();
            return;
        }
        float t = (float)(1 - left / ShakeSeconds);
        float dx = ShakeAmplitude * (1 - t) * MathF.Sin(t * ShakeCycles * 2 * MathF.PI);
        sprite.Offset = _shake.Rest with { X = _shake.Rest.X + dx };
    }

    // Leaving the view mid-shake puts the picture back at rest.
    public override void OnDisable() => StopShaking();

    private void StopShaking()
    {
        if (_shake == null) return;
        if (gameObject.Sprite is { } sprite) sprite.Offset = _shake.Rest;
        _shake = null;
    }
}
