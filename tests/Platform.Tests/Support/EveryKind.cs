/*
 * Gives tests one script type with public fields of many kinds: numbers, text, vectors, a colour,
 * an enum, a sound clip, and references to objects, components and another script. It overrides no
 * hook, and its one method leaves its argument in Float, where a caller can read it back.
 */
using System.Numerics;
using EscapeRoom.Platform.Animation;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Tests.Support;

public enum Mood { Calm, Cross }

/// <summary>A script with a field of every value kind a scene can set, and a list; nothing runs.</summary>
public sealed class EveryKind : Script
{
    public int Int;
    public float Float;
    public double Double;
    public bool Bool;
    public string Text = "";
    public Vector2 Vector2;
    public Vector3 Vector3;
    public Rgba Colour;
    public Mood Mood;
    /// <summary>
    /// The nullable references start as null, whereas Text and Objects start empty.
    /// </summary>
    public SoundClip? Clip;
    public GameObject? Object;
    public Camera? Camera;
    public TextLabel? Label;
    public AudioSource? Audio;
    public Button? Button;
    public Animator? Animator;
    public SpriteRenderer? Sprite;
    public Recorder? Script;
    public List<GameObject?> Objects = new();

    public void Take(float value) => Float = value;
}
