namespace EscapeRoom.Explorer;

/// <summary>What the explorer reads from the live game once it is quiet: the state's key and the facts the checks need.</summary>
public sealed class StateProbe
{
    /// <summary>Hash of the state's dump (see StateKey).</summary>
    public required UInt128 Key { get; init; }
    /// <summary>The exact key of the state as probed (see StateKey.Keys): which twin is which, what a cover hides.</summary>
    public UInt128 Exact { get; init; }
    /// <summary>The key's text, kept only when asked for.</summary>
    public string? KeyText { get; init; }
    public required string Scene { get; init; }
    /// <summary>The hint flags in memory, or empty where the scene has no hint box.</summary>
    public required bool[] HintFlags { get; init; }
    /// <summary>The hint entries' paths, by step (empty where there is no hint box).</summary>
    public required string[] HintEntries { get; init; }
    /// <summary>True on the clear screen (or once the room's goal call has run).</summary>
    public required bool IsGoal { get; init; }
    /// <summary>The item held selected, or null.</summary>
    public string? Selected { get; init; }
    /// <summary>Problems the per-state checks found here (hint shown, items held).</summary>
    public required IReadOnlyList<string> Problems { get; init; }
    /// <summary>The actions a player has here; dropped once the state is expanded, to bound memory.</summary>
    public required IReadOnlyList<ExploreAction> Actions { get; set; }

    /// <summary>Index of the first unsolved hint flag, or -1.</summary>
    public int CurrentStep => Array.IndexOf(HintFlags, false);
}
