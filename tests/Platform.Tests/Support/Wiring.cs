/*
 * Holds public fields of many types for a scene to fill, two methods that store their argument in
 * a field, and a validation rule on one number.
 */
using System.Numerics;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Tests.Support;

/// <summary>A script with one field of every kind a scene can set.</summary>
public sealed class Wiring : Script
{
    public int Number;
    public float Ratio;
    public bool Flag;
    public string Text = "default";
    public Vector2 Point;
    public Rgba Colour;
    public GameObject? Target;
    public List<GameObject?> Targets = new();
    public List<bool> Flags = new();
    public Camera? Lens;
    public TextLabel? Display;
    public AudioSource? Speaker;
    public Recorder? Peer;
    public SoundClip? Clip;
    /// <summary>
    /// No member assigns this, so Untouched reads 42 unless reflection reaches the private field.
    /// </summary>
    private int _untouched = 42;

    public int Untouched => _untouched;

    public void SetNumber(int n) => Number = n;

    public void Aim(GameObject? target) => Target = target;

    /// <summary>
    /// Runs lazily: Number is checked on enumeration, not at the call. Zero passes; -1 yields one
    /// problem.
    /// </summary>
    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        if (Number < 0) yield return (nameof(Number), "must not be negative");
    }
}
