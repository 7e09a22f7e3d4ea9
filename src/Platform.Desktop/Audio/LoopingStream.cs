using EscapeRoom.Platform.Audio;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Audio;

/// <summary>A clip played round and round on a raylib audio stream, fed from the game loop.</summary>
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

    public LoopingStream(SoundClip clip)
    {
        Clip = clip;
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
    }

    public SoundClip Clip { get; }

    public bool IsPlaying => Raylib.IsAudioStreamPlaying(_stream);

    /// <summary>
    /// Plays from the loop's start; a clip still being made plays as silence until it is ready,
    /// then from its start, so the frame never waits for it. With make false the clip is not
    /// started being made here (the caller does that later).
    /// </summary>
    public void Start(float volume, bool make = true)
    {
        _cursor = 0;
        _faded = 0;
        if (make) Clip.Prepare();
        Raylib.StopAudioStream(_stream);
        Raylib.SetAudioStreamVolume(_stream, volume);
        Feed();
        Feed();
        Raylib.PlayAudioStream(_stream);
    }

    public void Stop() => Raylib.StopAudioStream(_stream);

    /// <summary>Refills whichever half of the stream's buffer has been played.</summary>
    public void Update()
    {
        while (Raylib.IsAudioStreamProcessed(_stream)) Feed();
    }

    private unsafe void Feed()
    {
        if (!Clip.IsReady || Clip.SampleCount == 0) Array.Clear(_chunk);
        else
        {
            var samples = Clip.Samples;
            for (int i = 0; i < ChunkFrames; i++)
            {
                _chunk[i] = samples[_cursor];
                if (++_cursor >= samples.Length) _cursor = 0;
            }
            for (int i = 0; _faded < FadeInFrames && i < ChunkFrames; i++, _faded++) _chunk[i] *= (float)_faded / FadeInFrames;
        }
        fixed (float* data = _chunk) Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
    }

    public void Dispose() => Raylib.UnloadAudioStream(_stream);
}
