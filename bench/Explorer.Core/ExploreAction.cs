namespace EscapeRoom.Explorer;

/// <summary>One step of an action: a tap on an object by path, or a restart of the game.</summary>
public readonly record struct ActionStep(bool IsRestart, string Path)
{
    public static ActionStep Tap(string path) => new(false, path);
    public static readonly ActionStep Restart = new(true, "");
    /// <summary>Frames waited until the ad on screen may be closed (the runner's plain frames).</summary>
    public static readonly ActionStep WaitAd = new(false, "#wait");
    /// <summary>The player closes the ad on screen (the runner's closeAd), then the game settles.</summary>
    public static readonly ActionStep CloseAd = new(false, "#closeAd");
}

/// <summary>
/// What a player does between two quiet moments: one tap, a keypad's whole code (several
/// taps), or a restart. The label names it for reports and for the answers file:
/// "tap PATH", "tap PATH with ITEM" (ITEM selected when the tap lands), "keypad PATH right",
/// "keypad PATH wrong", "restart".
/// </summary>
public sealed record ExploreAction(string Label, IReadOnlyList<ActionStep> Steps)
{
    public static readonly ExploreAction Restart = new("restart", new[] { ActionStep.Restart });

    /// <summary>A restart (a settled run's restart macro also closes what the reload left open).</summary>
    public bool IsRestart => Label == Restart.Label;

    /// <summary>Played up to the instant a save was written, then a restart on that save (a restart point): a restart, not a way to solve a step.</summary>
    public bool RestartsMidway { get; init; }

    /// <summary>
    /// Several moves of one puzzle played as one action (a board solved, a match arranged,
    /// twins spent together): the state after each move but the last is one the puzzle's
    /// reduction covers (see the README), so a restart there is judged through it.
    /// </summary>
    public bool Composite { get; init; }

    public override string ToString() => Label;
}
