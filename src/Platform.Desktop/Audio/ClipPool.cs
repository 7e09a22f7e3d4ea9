using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Audio;

/// <summary>
/// One clip loaded as a raylib sound plus a few aliases sharing its samples, so the same
/// clip can play over itself (a quick double tap beeps twice).
/// </summary>
internal sealed class ClipPool : IDisposable
{
    public const int Voices = 4;

    private readonly Sound[] _voices = new Sound[Voices];
    private readonly AudioSource?[] _owners = new AudioSource?[Voices];
    private int _next;

    public unsafe ClipPool(SoundClip clip)
    {
        Clip = clip;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // raylib copies (and converts) the samples, so the pin can end here.
            _voices[0] = Raylib.LoadSoundFromWave(wave);
        }
        for (int i = 1; i < Voices; i++) _voices[i] = Raylib.LoadSoundAlias(_voices[0]);
    }

    public SoundClip Clip { get; }

    /// <summary>Plays on a free voice (or the oldest one), remembering which player owns it.</summary>
    public void Play(AudioSource owner, float volume)
    {
        int voice = -1;
        for (int i = 0; i < Voices; i++)
        {
            int candidate = (_next + i) % Voices;
            if (!Raylib.IsSoundPlaying(_voices[candidate])) { voice = candidate; break; }
        }
        if (voice < 0) voice = _next;
        _next = (voice + 1) % Voices;
        _owners[voice] = owner;
        Raylib.SetSoundVolume(_voices[voice], volume);
        Raylib.PlaySound(_voices[voice]);
    }

    public void Stop(AudioSource owner)
    {
        for (int i = 0; i < Voices; i++)
            if (ReferenceEquals(_owners[i], owner)) { Raylib.StopSound(_voices[i]); _owners[i] = null; }
    }

    public bool IsPlaying(AudioSource owner)
    {
        for (int i = 0; i < Voices; i++)
            if (ReferenceEquals(_owners[i], owner) && Raylib.IsSoundPlaying(_voices[i])) return true;
        return false;
    }

    public void StopAll()
    {
        for (int i = 0; i < Voices; i++) { Raylib.StopSound(_voices[i]); _owners[i] = null; }
    }

    public void Dispose()
    {
        for (int i = 1; i < Voices; i++) Raylib.UnloadSoundAlias(_voices[i]);
        Raylib.UnloadSound(_voices[0]);
    }
}
