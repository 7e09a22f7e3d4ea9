using System.Collections.Concurrent;
using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// Rasterises a scene's hidden pictures off the window's thread, one after another, into a
/// queue that the window's thread uploads from. A job of an older preparation stops, and what
/// it left is dropped unused.
/// </summary>
internal sealed class LateRaster
{
    private readonly ConcurrentQueue<(int Generation, PictureKey Key, SKBitmap Bitmap)> _arrived = new();
    private Task _job = Task.CompletedTask;
    private int _generation;

    /// <summary>Which preparation is current; raising it stops the job of an older one.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>A new preparation: the old job stops, and what it made is dropped.</summary>
    public int Next()
    {
        int generation = Interlocked.Increment(ref _generation);
        Drop();
        return generation;
    }

    /// <summary>
    /// Rasterises these pictures for the current preparation after whatever was asked before
    /// (one job at a time, so Stop waits for every one), then calls done.
    /// </summary>
    public void Start((PictureKey Key, string User)[] jobs, Func<PictureKey, string, SKBitmap> rasterize, Action done)
    {
        int generation = Generation;
        _job = _job.ContinueWith(_ =>
        {
            foreach (var (key, user) in jobs)
            {
                if (Generation != generation) return;
                _arrived.Enqueue((generation, key, rasterize(key, user)));
            }
            done();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The next picture made for the current preparation; the caller disposes its bitmap.</summary>
    public bool TryTake(out PictureKey key, out SKBitmap bitmap)
    {
        while (_arrived.TryDequeue(out var done))
        {
            if (done.Generation == Generation)
            {
                (key, bitmap) = (done.Key, done.Bitmap);
                return true;
            }
            done.Bitmap.Dispose();
        }
        (key, bitmap) = (default, null!);
        return false;
    }

    /// <summary>Stops the jobs, waits for the picture under way (Skia must be idle when the process ends), and drops what is queued.</summary>
    public void Stop()
    {
        Interlocked.Increment(ref _generation);
        _job.Wait();
        Drop();
    }

    private void Drop()
    {
        while (_arrived.TryDequeue(out var done)) done.Bitmap.Dispose();
    }
}
