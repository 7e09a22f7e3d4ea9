namespace EscapeRoom.Platform.Hosting;

/// <summary>
/// The game whose frame runs on this thread. Script classes with static operations keep
/// their state in it, so the state lives as long as the running game and no longer (a
/// restart, or the next test, starts afresh).
/// </summary>
public static class RunningGame
{
    [ThreadStatic] private static EngineServices? _current;

    /// <summary>The services of the game running on this thread; throws outside a frame.</summary>
    public static EngineServices Services => _current
        ?? throw new InvalidOperationException("no game is running on this thread (static game state is only reachable from inside a frame)");

    /// <summary>Makes the game current on this thread until the scope is disposed; scopes nest.</summary>
    public static Scope Enter(EngineServices services)
    {
        var previous = _current;
        _current = services;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly EngineServices? _previous;

        internal Scope(EngineServices? previous) => _previous = previous;

        public void Dispose() => _current = _previous;
    }
}
