using System.Numerics;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Explorer;

public sealed partial class GameDriver
{
    /// <summary>Where the camera stands on a new game (the start view); set by the first settle.</summary>
    public Vector3? StartCamera { get; set; }

    /// <summary>
    /// Brings the game to its settled form with the player's own taps: whatever window, panel or
    /// detail view is open closed by one of the profile's closers, then its leave tap back to the
    /// wall, then its home tap round the walls to the start view. The selection is left as it is.
    /// Where the progress moved the view for good (no home tap leads on, or the walls come round
    /// without the start view), the view it stands at is its resting place. Returns the taps it
    /// made (with their frames), or null when it cannot get there: a window stays open with
    /// nothing to close it (a UI dead end), an ad cannot be closed, or the taps never end.
    /// </summary>
    public List<(ActionStep Step, int Frames)>? Settle()
    {
        var steps = new List<(ActionStep, int)>();
        var scene = Game.Scene;
        StartCamera ??= scene.MainCameraObject?.Position;
        var walked = new HashSet<Vector3>();
        for (int guard = 0; guard < 24; guard++)
        {
            if (Game.Scene.Name == GoalScene) return steps;
            scene = Game.Scene;
            var ads = Game.Host.Services.Ads;
            if (ads.Showing != null)
            {
                // A full-screen ad takes every tap until the player closes it, once it may be closed.
                NextStep();
                int wait = WaitForAd();
                NextStep();
                if (!ads.TryClose()) { LastSettleProblem = "an ad stays on screen and cannot be closed"; return null; }
                steps.Add((ActionStep.WaitAd, wait));
                steps.Add((ActionStep.CloseAd, Quiet()));
                continue;
            }
            string? tap = Closer(scene);
            if (tap == null && _profile.Leave is { } leave && Reach(leave) != null) tap = leave;
            if (tap == null && _profile.Home is { } home && scene.MainCameraObject is { } cam && cam.Position != StartCamera
                && walked.Add(cam.Position) && Reach(home) != null) tap = home;
            if (tap == null)
            {
                if (OpenWindow(scene) is not { } open) return steps;
                LastSettleProblem = $"the window '{open}' stays open with no closer ({string.Join(", ", _profile.Closers)}) to tap";
                return null;
            }
            NextStep();
            TapFrame(Reach(tap)!.Value);
            steps.Add((ActionStep.Tap(tap), 1 + Quiet()));
        }
        LastSettleProblem = "still not settled after 24 taps, the last: " + string.Join(", ", steps.TakeLast(4).Select(x => x.Item1.Path));
        return null;
    }

    // A shown window of the profile's, by path, or null.
    private string? OpenWindow(Scene scene)
    {
        foreach (var root in _profile.Windows)
            if (scene.FindByPath(root) is { ActiveInHierarchy: true } w)
                foreach (var child in w.Children)
                    if (child.ActiveSelf) return child.Path;
        return null;
    }

    /// <summary>Runs frames until the ad on screen may be closed (at most a minute); returns how many.</summary>
    public int WaitForAd()
    {
        var ads = Game.Host.Services.Ads;
        int wait = 0;
        while (ads.Showing != null && !ads.CanClose && wait < 60 * 60) { Frame(); wait++; }
        return wait;
    }

    /// <summary>Why the last Settle returned null.</summary>
    public string LastSettleProblem { get; private set; } = "";

    private string? Closer(Scene scene)
    {
        foreach (var name in _profile.Closers)
            foreach (var obj in scene.Order)
                if (obj.Name == name && obj.ActiveInHierarchy && obj.Button is { Tappable: true } b && b.OnTap.Count > 0 && Reach(obj.Path) != null)
                    return obj.Path;
        return null;
    }

    /// <summary>
    /// The settled state's identity: its save files (what a restart loads) and whether an item is
    /// selected, with the item (or null). What only memory holds (a display under Unsaved, the
    /// scene shown, the ad network) is left out: the explorer searches every state merged this way
    /// from where it was reached unless its settled state's own search met it. So are the flags of
    /// the inversion boards' pictures: a single press is checked but not followed, and the board
    /// is solved from wherever it stands by its own action (see Board); and so is where the items
    /// of a match puzzle stand, but whether each is held or placed (see Match).
    /// </summary>
    public (UInt128 Key, string? Selected) SettledKey()
    {
        var scene = Game.Scene;
        if (scene.Name == GoalScene) return (StateKey.Hash("scene " + GoalScene), null);
        var selected = SelectedPath();
        return (SaveIdentity(selected != null), selected);
    }

    /// <summary>The settled identity of this save with nothing selected, whatever is selected now.</summary>
    public UInt128 UnselectedKey() => Game.Scene.Name == GoalScene ? StateKey.Hash("scene " + GoalScene) : SaveIdentity(false);

    private UInt128 SaveIdentity(bool selected)
    {
        var saves = Saves();
        var extra = new System.Text.StringBuilder(selected ? "+selected" : "");
        AddMatchLines(extra, saves);
        return StateKey.SaveKey(saves, SettledLeftOut(), extra.ToString(), Twins);
    }

    /// <summary>Every file of the data folder, by path relative to it (what a new game on this save loads).</summary>
    public Dictionary<string, byte[]> SaveSnapshot()
    {
        var files = new Dictionary<string, byte[]>();
        foreach (var f in Directory.EnumerateFiles(Game.DataDir, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(Game.DataDir, f)] = File.ReadAllBytes(f);
        return files;
    }
}
