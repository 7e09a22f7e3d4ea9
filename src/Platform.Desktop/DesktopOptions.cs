namespace EscapeRoom.Platform.Desktop;

/// <summary>
/// How the window runs. With ScreenshotFile set, Frames frames are rendered at a fixed 1/60 s
/// each and the last is written as PNG; with ExitAfterFrames set instead, the run ends after
/// them; ExitAfterFirstFrame ends the run once one frame is shown.
/// StartScene overrides the game's first scene (tests, bug reports). CacheDir holds rasterised
/// pictures between runs; null keeps none. Title names the window from the start; without it
/// the game's own title is set once the settings are read. With FitToScreen, Width and Height
/// only open the window: it then takes the size and place remembered in StateFolder, or the
/// largest portrait size that fits the screen. StateFolder (the settings folder) is where the
/// window's last size, place and fullscreen state are kept; null keeps none. With Script set the
/// window first plays its steps (a screenshot is then taken Frames frames after the last step).
/// </summary>
public sealed record DesktopOptions(
    int Width = 540,
    int Height = 960,
    bool Fullscreen = false,
    string? ScreenshotFile = null,
    int Frames = 1,
    bool ExitAfterFirstFrame = false,
    string? StartScene = null,
    string? CacheDir = null,
    string? Title = null,
    bool FitToScreen = false,
    string? StateFolder = null,
    bool ExitAfterFrames = false,
    ScriptReplay? Script = null);

/// <summary>
/// A headless script to play in the window: its steps, the data folder its dumps read the saves
/// of, how a restart step reopens the save store, and whether taps are played by keys alone.
/// </summary>
public sealed record ScriptReplay(IReadOnlyList<StepScripts.Step> Steps, string DataDir, Func<Save.ISaveStore> ReopenStore, bool KeysOnly = false)
{
    /// <summary>The save files the replayed game's stores use, which its dumps read back.</summary>
    public StepScripts.SaveFileLedger SaveFiles { get; } = new();
}
