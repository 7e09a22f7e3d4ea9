using System.Runtime.ExceptionServices;
using EscapeRoom.Platform.Audio;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Audio;

/// <summary>
/// A clip played round and round on a raylib audio stream, fed from the game loop a piece at a
/// time from the clip's reader: a tune in the cache is read from its entry, never held whole.
/// </summary>
internal sealed class LoopingStream : IDisposable
{
    // Large enough to ride out a slow frame (a scene being rasterised) without a gap.
    public const int ChunkFrames = 8192;

    private readonly AudioStream _stream;
    // A loop's first sample may carry the tails of its last notes: from silence it starts
    // over a few milliseconds rather than with a step.
    private const int FadeInFrames = 220;

    private readonly float[] _chunk = new float[ChunkFrames];
    private int _cursor;
    private int _faded;
    // Opened off the frame (it may have to make the clip); null until then, and silence meanwhile.
    private ClipReader? _reader;
    private ExceptionDispatchInfo? _failed;
    private int _opening;
    private bool _disposed;
    private readonly Lock _gate = new();

    public LoopingStream(SoundClip clip)
    {
        Clip = clip;
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
    }

    public SoundClip Clip { get; }

    public bool IsPlaying => Raylib.IsAudioStreamPlaying(_stream);

    /// <summary>True once the clip's reader is open: from then on the loop sounds.</summary>
    public bool IsReady => Volatile.Read(ref _reader) != null;

    /// <summary>
    /// Plays from the loop's start; a clip still being made plays as silence until it is ready,
    /// then from its start, so the frame never waits for it. With make false the clip is not
    /// started being made here (Make follows later).
    /// </summary>
    public void Start(float volume, bool make = true)
    {
        _cursor = 0;
        _faded = 0;
        if (make) Make();
        Raylib.StopAudioStream(_stream);
        Raylib.SetAudioStreamVolume(_stream, volume);
        Feed();
        Feed();
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Starts opening the clip's reader on the thread pool, once (making the clip if it must).</summary>
    public void Make()
    {
        if (Interlocked.Exchange(ref _opening, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static loop => loop.Open(), this, preferLocal: false);
    }

    private void Open()
    {
        ClipReader reader;
        try { reader = Clip.OpenReader(); }
        catch (Exception e)
        {
            // Thrown again on the game's thread, by the next Update.
            Volatile.Write(ref _failed, ExceptionDispatchInfo.Capture(e));
            return;
        }
        lock (_gate)
        {
            if (_disposed) reader.Dispose();
            else Volatile.Write(ref _reader, reader);
        }
    }

    public void Stop() => Raylib.StopAudioStream(_stream);

    /// <summary>Refills whichever half of the stream's buffer has been played.</summary>
    public void Update()
    {
        Volatile.Read(ref _failed)?.Throw();
        while (Raylib.IsAudioStreamProcessed(_stream)) Feed();
    }

    private unsafe void Feed()
    {
        if (Volatile.Read(ref _reader) is not { SampleCount: > 0 } reader) Array.Clear(_chunk);
        else
        {
            _cursor = reader.ReadLooped(_cursor, _chunk);
            for (int i = 0; _faded < FadeInFrames && i < ChunkFrames; i++, _faded++) _chunk[i] *= (float)_faded / FadeInFrames;
        }
        fixed (float* data = _chunk) Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(_stream);
        lock (_gate)
        {
            _disposed = true;
            _reader?.Dispose();
            _reader = null;
        }
    }
}
