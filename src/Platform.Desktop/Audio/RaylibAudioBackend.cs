using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Logging;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Audio;

/// <summary>
/// Sound through raylib: effects as pooled sounds (plays of one clip overlap), a player's own
/// looping clip as a stream. Without an audio device every call does nothing, after one WARN.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<SoundClip, ClipPool> _pools = new();
    private readonly Dictionary<AudioSource, LoopingStream> _loops = new();
    private readonly List<LoopingStream> _loopList = new();
    private readonly Log _log;
    private bool _open;
    private bool _tried;
    private bool _holdMaking;
    private readonly List<LoopingStream> _held = new();

    /// <summary>A backend that stays silent until OpenDevice.</summary>
    public RaylibAudioBackend(Log log) => _log = log;

    /// <summary>Opens the default audio device; silent (one WARN) when there is no device.</summary>
    public static RaylibAudioBackend Open(Log log)
    {
        var backend = new RaylibAudioBackend(log);
        backend.OpenDevice();
        return backend;
    }

    /// <summary>
    /// Opens the device, once, before any other call. raylib is not thread-safe, but its audio
    /// keeps its own state apart from the window's, so this may run while another thread opens
    /// the window; every later call comes from the thread that plays. A clip is loaded when it first plays.
    /// </summary>
    public void OpenDevice()
    {
        if (_tried) return;
        _tried = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Warn("No audio device could be opened: the game runs silent");
            return;
        }
        _open = true;
    }

    /// <summary>Until ReleaseMaking, a loop that starts playing is not made yet: it plays as silence, and the processor is left to what must come first.</summary>
    public void HoldMaking() => _holdMaking = true;

    /// <summary>Starts making, in the background, every loop that started while held; from now on a loop is made as it starts.</summary>
    public void ReleaseMaking()
    {
        _holdMaking = false;
        foreach (var loop in _held) loop.Make();
        _held.Clear();
    }

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => _open;

    private ClipPool Pool(SoundClip clip)
    {
        if (!_pools.TryGetValue(clip, out var pool)) _pools[clip] = pool = new ClipPool(clip);
        return pool;
    }

    public void PlayOneShot(AudioSource player, SoundClip clip)
    {
        if (!_open || clip.SampleCount == 0) return;
        Pool(clip).Play(player, player.Volume);
    }

    public void Play(AudioSource player)
    {
        if (!_open || player.Clip is not { } clip) return;
        Stop(player);
        if (!player.Loop)
        {
            Pool(clip).Play(player, player.Volume);
            return;
        }
        if (!_loops.TryGetValue(player, out var loop) || loop.Clip != clip)
        {
            if (loop != null) Unload(player, loop);
            loop = new LoopingStream(clip);
            _loops[player] = loop;
            _loopList.Add(loop);
        }
        if (_holdMaking && !loop.IsReady) _held.Add(loop);
        loop.Start(player.Volume, make: !_holdMaking);
    }

    public void Stop(AudioSource player)
    {
        if (!_open) return;
        if (player.Clip is { } clip && _pools.TryGetValue(clip, out var pool)) pool.Stop(player);
        if (_loops.TryGetValue(player, out var loop)) loop.Stop();
    }

    public bool IsPlaying(AudioSource player)
    {
        if (!_open || player.Clip is not { } clip) return false;
        if (_loops.TryGetValue(player, out var loop) && loop.IsPlaying) return true;
        return _pools.TryGetValue(clip, out var pool) && pool.IsPlaying(player);
    }

    /// <summary>
    /// Stops everything and lets go of the players' streams: their scene is being replaced. A
    /// looped clip's samples or cache entry go too (a tune is megabytes; one the next scene plays is read back).
    /// </summary>
    public void StopAll()
    {
        if (!_open) return;
        foreach (var pool in _pools.Values) pool.StopAll();
        foreach (var loop in _loopList)
        {
            loop.Stop();
            loop.Dispose();
            loop.Clip.Release();
        }
        _loopList.Clear();
        _loops.Clear();
        _held.Clear();
    }

    public void Update()
    {
        foreach (var loop in _loopList) loop.Update();
    }

    private void Unload(AudioSource player, LoopingStream loop)
    {
        loop.Stop();
        loop.Dispose();
        _loopList.Remove(loop);
        _loops.Remove(player);
        _held.Remove(loop);
    }

    public void Dispose()
    {
        if (!_open) return;
        StopAll();
        foreach (var pool in _pools.Values) pool.Dispose();
        _pools.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
