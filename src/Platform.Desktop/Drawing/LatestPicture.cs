using SkiaSharp;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// One picture rasterised off the window's thread at a time, of the size asked for last. A size
/// asked for while another is under way waits for it: the older picture is freed there, unused,
/// and a size replaced before its turn is skipped. So Stop, waiting for the last job, waits for
/// every one (Skia must be idle when the process ends), and no bitmap is left behind.
/// </summary>
public sealed class LatestPicture
{
    private Task<SKBitmap?> _job = Task.FromResult<SKBitmap?>(null);
    private int _generation;

    /// <summary>The size of the picture asked for and not taken yet, if any.</summary>
    public (int W, int H)? Asked { get; private set; }

    /// <summary>True when the picture asked for is made (or failed): Take will not wait.</summary>
    public bool IsDone => _job.IsCompleted;

    /// <summary>Asks for the picture at this size, made by render on a pool thread after what was asked before.</summary>
    public void Ask(int w, int h, Func<int, int, SKBitmap> render)
    {
        int generation = Interlocked.Increment(ref _generation);
        Asked = (w, h);
        _job = _job.ContinueWith(previous =>
        {
            // Asked before this one and so never taken.
            if (previous.IsCompletedSuccessfully) previous.Result?.Dispose();
            return Volatile.Read(ref _generation) == generation ? render(w, h) : null;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The picture asked for last, waited for if need be; the caller owns it. Rethrows what its rasterising threw.</summary>
    public SKBitmap Take()
    {
        var job = _job;
        _job = Task.FromResult<SKBitmap?>(null);
        Asked = null;
        return job.GetAwaiter().GetResult()!;
    }

    /// <summary>Skips what has not started, waits for what has, and frees what it made.</summary>
    public void Stop()
    {
        Interlocked.Increment(ref _generation);
        Asked = null;
        var job = _job;
        _job = Task.FromResult<SKBitmap?>(null);
        // A picture whose rasterising failed has nothing to free.
        try { job.GetAwaiter().GetResult()?.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}
