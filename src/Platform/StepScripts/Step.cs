using EscapeRoom.Platform.Content.Yaml;

namespace EscapeRoom.Platform.StepScripts;

/// <summary>
/// One checked step of a script: its kind, where it stands in the file, and its value as
/// written (a key-only script copies the steps it does not convert word for word).
/// </summary>
public abstract record Step(Mark At, int Index, string Written)
{
    /// <summary>The step's key in the file: "tap", "wait", …</summary>
    public abstract string Kind { get; }

    public sealed override string ToString() => $"step {Index + 1} ({Kind}) at {At}";
}

/// <summary>A tap at the centre of the tap area of the object at Path.</summary>
public sealed record TapStep(Mark At, int Index, string Written, string Path) : Step(At, Index, Written)
{
    public override string Kind => "tap";
}

/// <summary>Game time advanced by Seconds, in whole frames.</summary>
public sealed record WaitStep(Mark At, int Index, string Written, float Seconds) : Step(At, Index, Written)
{
    public override string Kind => "wait";
}

public sealed record FramesStep(Mark At, int Index, string Written, int Count) : Step(At, Index, Written)
{
    public override string Kind => "frames";
}

/// <summary>A press of one of the script keys (Input.KeyNames.ScriptKeys).</summary>
public sealed record KeyStep(Mark At, int Index, string Written, string Key) : Step(At, Index, Written)
{
    public override string Kind => "key";
}

/// <summary>The screen's size in pixels.</summary>
public sealed record ResizeStep(Mark At, int Index, string Written, int Width, int Height) : Step(At, Index, Written)
{
    public override string Kind => "resize";
}

/// <summary>The game closed and started anew when On (false is a step that does nothing).</summary>
public sealed record RestartStep(Mark At, int Index, string Written, bool On) : Step(At, Index, Written)
{
    public override string Kind => "restart";
}

/// <summary>The full-screen ad closed as its close button would, when On.</summary>
public sealed record CloseAdStep(Mark At, int Index, string Written, bool On) : Step(At, Index, Written)
{
    public override string Kind => "closeAd";
}

/// <summary>The state printed, when On.</summary>
public sealed record DumpStep(Mark At, int Index, string Written, bool On) : Step(At, Index, Written)
{
    public override string Kind => "dump";
}
