namespace EscapeRoom.Platform.Desktop.Memory;

/// <summary>
/// Keeps a long background job's garbage small: once the thread has allocated more than the
/// bound since the last time, a young-generation collection runs (well under a millisecond when
/// little survives). Left alone the garbage grows to the collector's own budget, tens of MiB that
/// stay resident. For one thread; not thread-safe.
/// </summary>
public sealed class GarbageBound(long bytes)
{
    private long _since = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Collections this bound ran.</summary>
    public int Collections { get; private set; }

    /// <summary>Call between steps of the job, on its thread: collects when the bound was passed.</summary>
    public void Step()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now - _since <= bytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Collections++;
        _since = GC.GetAllocatedBytesForCurrentThread();
    }
}
