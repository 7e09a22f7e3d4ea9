using System.Numerics;
using EscapeRoom.Platform.Animation;
using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Platform.Content.Scenes;

// The components as a scene file sets them. Every property a file can set is a parameter here,
// so a component cannot come out of an instance with less than the file said.

internal sealed record SpriteAsset(string Art, Vector2 Size, Rgba Tint, Vector2 Offset)
{
    public SpriteRenderer Create() => new(Art, Size) { Tint = Tint, Offset = Offset };
}

internal sealed record LabelAsset(string Text, Rgba Color, float FontSize, TextAlign Align, Vector2 Box, Vector2 Offset)
{
    public TextLabel Create() => new() { Text = Text, Color = Color, FontSize = FontSize, Align = Align, Box = Box, Offset = Offset };
}

internal sealed record CameraAsset(float Size, RectF Rect)
{
    public Camera Create() => new() { OrthographicSize = Size, Rect = Rect };
}

internal sealed record AudioAsset(SoundClip? Clip, bool Loop, float Volume, bool PlayOnStart)
{
    public AudioSource Create(GameObject owner) => new(owner) { Clip = Clip, Loop = Loop, Volume = Volume, PlayOnStart = PlayOnStart };
}

/// <summary>The clips are immutable and shared by every instance; each instance gets its own player.</summary>
internal sealed record AnimatorAsset(string? Entry, IReadOnlyList<AnimationClip> Clips)
{
    public bool HasClip(string name)
    {
        foreach (var clip in Clips)
            if (clip.Name == name) return true;
        return false;
    }

    public Animator Create(GameObject owner)
    {
        var animator = new Animator(owner) { Entry = Entry };
        for (int i = 0; i < Clips.Count; i++) animator.AddClip(Clips[i]);
        return animator;
    }
}

/// <summary>The button's own settings; its bindings are the scene's calls, bound per instance.</summary>
internal sealed record ButtonAsset(bool Tappable, string[] Keys, float DisabledAlpha, System.Numerics.Vector2? Area)
{
    public Button Create()
    {
        var button = new Button { Tappable = Tappable, DisabledAlpha = DisabledAlpha, Area = Area };
        foreach (var key in Keys) button.AddKey(key);
        return button;
    }
}
