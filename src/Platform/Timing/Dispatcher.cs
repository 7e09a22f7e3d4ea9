using System.Collections.Concurrent;

namespace EscapeRoom.Platform.Timing;

/// <summary>
/// The single-consumer queue through which callbacks from outside the game thread reach it.
/// Drained once a frame; what is posted during a drain runs next frame; each callback is
/// isolated so one failure doesn't stop the rest.
/// </summary>
public sealed class Dispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    public void Drain(Action<Exception> onError)
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
