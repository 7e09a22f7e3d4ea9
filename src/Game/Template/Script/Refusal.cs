using System.Numerics;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// A short "not yet" for a locked or not-yet-usable thing: bound before the object's own
/// binding, a tap that the object would ignore plays the locked rattle, shows Line on the
/// caption strip and gives the object a small shake. A tap the object acts on gets nothing.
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

    private double _shakeUntil = double.NegativeInfinity;
    private Vector3 _rest;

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
        if (!Shake) return;
        if (Services.Clock.Now >= _shakeUntil) _rest = gameObject.LocalPosition;
        _shakeUntil = Services.Clock.Now + ShakeSeconds;
    }

    public override void Update()
    {
        if (_shakeUntil == double.NegativeInfinity) return;
        double left = _shakeUntil - Services.Clock.Now;
        if (left <= 0)
        {
            gameObject.LocalPosition = _rest;
            _shakeUntil = double.NegativeInfinity;
            return;
        }
        float t = (float)(1 - left / ShakeSeconds);
        float dx = ShakeAmplitude * (1 - t) * MathF.Sin(t * ShakeCycles * 2 * MathF.PI);
        gameObject.LocalPosition = _rest with { X = _rest.X + dx };
    }

    // Leaving the view mid-shake puts it back at rest.
    public override void OnDisable()
    {
        if (_shakeUntil == double.NegativeInfinity) return;
        gameObject.LocalPosition = _rest;
        _shakeUntil = double.NegativeInfinity;
    }
}
