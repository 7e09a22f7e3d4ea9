namespace EscapeRoom.Platform.Audio;

/// <summary>
/// A named clip: mono 32-bit float PCM in [-1, 1]. Its length is known from the start; the
/// samples may be made on first use (once, whichever thread asks first, the others wait),
/// so nothing is synthesised before something plays it.
/// </summary>
public sealed class SoundClip
{
    private readonly Lazy<float[]> _samples;
    private int _queued;

    public SoundClip(string name, float[] samples, int sampleRate)
        : this(name, samples.Length, sampleRate, new Lazy<float[]>(samples))
    {
    }

    /// <summary>A clip whose samples come from make on first use; make must return exactly sampleCount samples.</summary>
    public SoundClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
        : this(name, sampleCount, sampleRate, new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication))
    {
    }

    private SoundClip(string name, int sampleCount, int sampleRate, Lazy<float[]> samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _samples = samples;
    }

    public string Name { get; }

    /// <summary>The samples; made now (or waited for) when they are not yet.</summary>
    public float[] Samples
    {
        get
        {
            var samples = _samples.Value;
            if (samples.Length != SampleCount)
                throw new InvalidOperationException($"sound clip {Name}: made {samples.Length} samples, {SampleCount} expected");
            return samples;
        }
    }

    public int SampleCount { get; }
    public int SampleRate { get; }
    public double Duration => (double)SampleCount / SampleRate;

    /// <summary>True once the samples are made.</summary>
    public bool IsReady => _samples.IsValueCreated;

    /// <summary>Starts making the samples on the thread pool, once; a later Samples waits for that rather than starting again.</summary>
    public void Prepare()
    {
        if (_samples.IsValueCreated || Interlocked.Exchange(ref _queued, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static clip => _ = clip._samples.Value, this, preferLocal: false);
    }
}
