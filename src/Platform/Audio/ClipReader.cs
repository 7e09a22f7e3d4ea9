namespace EscapeRoom.Platform.Audio;

/// <summary>
/// A clip's samples read in pieces from any offset: from memory, or from where the clip is
/// kept (a long tune played round from its cache entry, so its samples are never held whole).
/// </summary>
public abstract class ClipReader : IDisposable
{
    public abstract int SampleCount { get; }

    /// <summary>Fills into with the samples from offset on; offset + into.Length must not pass SampleCount.</summary>
    public abstract void Read(int offset, Span<float> into);

    /// <summary>Fills into from offset on, going round to the start as often as the clip ends; returns the offset after.</summary>
    public int ReadLooped(int offset, Span<float> into)
    {
        if (SampleCount == 0) { into.Clear(); return 0; }
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(offset, SampleCount);
        while (!into.IsEmpty)
        {
            int n = Math.Min(into.Length, SampleCount - offset);
            Read(offset, into[..n]);
            into = into[n..];
            offset += n;
            if (offset == SampleCount) offset = 0;
        }
        return offset;
    }

    /// <summary>A reader over samples in memory (which it keeps).</summary>
    public static ClipReader Of(float[] samples) => new Held(samples);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Lets go of what the reader holds open (a file).</summary>
    protected virtual void Dispose(bool disposing) { }

    private sealed class Held(float[] samples) : ClipReader
    {
        public override int SampleCount => samples.Length;

        public override void Read(int offset, Span<float> into) => samples.AsSpan(offset, into.Length).CopyTo(into);
    }
}
