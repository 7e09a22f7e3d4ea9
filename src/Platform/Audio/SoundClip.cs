namespace EscapeRoom.Platform.Audio;

/// <summary>
/// A named clip: mono 32-bit float PCM in [-1, 1]. Its length is known from the start; the
/// samples may be made on first use (once, whichever thread asks first, the others wait),
/// so nothing is synthesised before something plays it.
/// </summary>
public sealed class SoundClip
{
    // Null for a clip given its samples: it keeps them.
    private readonly Func<float[]>? _make;
    private readonly Action? _warm;
    private readonly Func<ClipReader>? _open;
    private Lazy<float[]> _samples;
    private int _queued, _warmed;

    public SoundClip(string name, float[] samples, int sampleRate)
        : this(name, samples.Length, sampleRate, new Lazy<float[]>(samples), null, null, null)
    {
    }

    /// <summary>
    /// A clip whose samples come from make on first use; make must return exactly sampleCount
    /// samples. warm, if given, makes a later make quick without keeping anything (fills a cache).
    /// open, if given, reads the clip where it is kept (see OpenReader).
    /// </summary>
    public SoundClip(string name, int sampleCount, int sampleRate, Func<float[]> make, Action? warm = null, Func<ClipReader>? open = null)
        : this(name, sampleCount, sampleRate, new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication), make, warm, open)
    {
    }

    private SoundClip(string name, int sampleCount, int sampleRate, Lazy<float[]> samples, Func<float[]>? make, Action? warm, Func<ClipReader>? open)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _samples = samples;
        _make = make;
        _warm = warm;
        _open = open;
    }

    public string Name { get; }

    /// <summary>The samples; made now (or waited for) when they are not yet.</summary>
    public float[] Samples
    {
        get
        {
            var samples = Volatile.Read(ref _samples).Value;
            if (samples.Length != SampleCount)
                throw new InvalidOperationException($"sound clip {Name}: made {samples.Length} samples, {SampleCount} expected");
            return samples;
        }
    }

    public int SampleCount { get; }
    public int SampleRate { get; }
    public double Duration => (double)SampleCount / SampleRate;

    /// <summary>True once the samples are made.</summary>
    public bool IsReady => Volatile.Read(ref _samples).IsValueCreated;

    /// <summary>Starts making the samples on the thread pool, once; a later Samples waits for that rather than starting again.</summary>
    public void Prepare()
    {
        var samples = Volatile.Read(ref _samples);
        if (samples.IsValueCreated || Interlocked.Exchange(ref _queued, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static lazy => _ = lazy.Value, samples, preferLocal: false);
    }

    /// <summary>
    /// Gets the clip ready to play, in the background: Prepare, except that a clip read from
    /// where it is kept (see OpenReader) is only made sure of there, as Warm does, since what
    /// plays it reads it in pieces.
    /// </summary>
    public void PrepareToPlay()
    {
        if (_open != null && _warm != null) Warm();
        else Prepare();
    }

    /// <summary>
    /// Starts, on the thread pool and once, what makes a first use quick without holding the
    /// samples (a long tune is read back from the cache in milliseconds); a clip without such a
    /// way is prepared instead.
    /// </summary>
    public void Warm()
    {
        if (_warm == null) { Prepare(); return; }
        if (IsReady || Interlocked.Exchange(ref _warmed, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static warm => warm(), _warm, preferLocal: false);
    }

    /// <summary>Warm, on the calling thread: returns once the clip is made or its cache filled (or another thread began that).</summary>
    public void WarmNow()
    {
        if (_warm == null) { _ = Samples; return; }
        if (IsReady || Interlocked.Exchange(ref _warmed, 1) != 0) return;
        _warm();
    }

    /// <summary>
    /// A reader of the samples, for a clip played round in pieces; may take as long as making
    /// them (call it off the frame). A clip kept where it can be read from (a tune in the cache)
    /// is read from there, so its samples are not held; any other reads its samples made.
    /// The caller disposes it.
    /// </summary>
    public ClipReader OpenReader()
    {
        var reader = _open != null && !IsReady ? _open() : ClipReader.Of(Samples);
        if (reader.SampleCount != SampleCount)
        {
            reader.Dispose();
            throw new InvalidOperationException($"sound clip {Name}: read {reader.SampleCount} samples, {SampleCount} expected");
        }
        return reader;
    }

    /// <summary>
    /// Lets go of the samples made, so they are made again on next use; a clip given its
    /// samples keeps them. For a clip that nothing plays any more (its scene is gone).
    /// </summary>
    public void Release()
    {
        if (_make == null) return;
        Volatile.Write(ref _samples, new Lazy<float[]>(_make, LazyThreadSafetyMode.ExecutionAndPublication));
        Volatile.Write(ref _queued, 0);
    }
}
