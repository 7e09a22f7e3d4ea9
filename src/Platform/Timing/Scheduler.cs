using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Timing;

/// <summary>
/// Delayed calls on the game clock. Calls due at the same moment run in the order requested;
/// they run whether or not their object is still active; a call requested while due calls run
/// waits for the next frame's pass.
/// </summary>
public sealed class Scheduler
{
    // Game time is summed from frame steps, so "due" allows for rounding of 1/60 s steps.
    private const double Epsilon = 1e-6;

    private readonly PriorityQueue<Entry, (double Due, long Seq)> _queue = new();
    private readonly GameClock _clock;
    private long _nextSeq;

    /// <param name="clock">The host's clock, read, never advanced, by the scheduler.</param>
    public Scheduler(GameClock clock) => _clock = clock;

    private readonly record struct Entry(Script Script, Action<Script> Call, string Name);

    public double Now => _clock.Now;

    public int Pending => _queue.Count;

    public void Schedule(Script script, Action<Script> call, float seconds, string name = "")
    {
        double due = Now + Math.Max(0, seconds);
        _queue.Enqueue(new Entry(script, call, name), (due, _nextSeq++));
    }

    /// <summary>Runs every call due by now that was requested before this pass began.</summary>
    public void RunDue(Action<Script, Action<Script>, string> run)
    {
        long limit = _nextSeq;
        while (_queue.TryPeek(out var entry, out var key) && key.Due <= Now + Epsilon && key.Seq < limit)
        {
            _queue.Dequeue();
            run(entry.Script, entry.Call, entry.Name);
        }
    }

    /// <summary>Drops every pending call (a scene load does this).</summary>
    public void Clear() => _queue.Clear();
}
