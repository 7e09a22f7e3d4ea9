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
    private bool _ready;
    private bool _waiting;
    // What started playing while the device was still opening: a player's Play (Shot null) or one of its one-shots.
    private readonly List<(AudioSource Player, SoundClip? Shot)> _pending = new();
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
    /// Opens the device, once, before any other call (or, after WaitForDevice, while the playing
    /// thread goes on; DeviceOpened follows there). raylib is not thread-safe, but its audio keeps
    /// its own state apart from the window's, so this may run on another thread than the window's;
    /// every later call comes from the thread that plays. A clip is loaded when it first plays.
    /// </summary>
    public void OpenDevice()
    {
        if (_tried) return;
        _tried = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_waiting) Settle();
    }

    /// <summary>
    /// Until DeviceOpened, what starts playing is kept (and counts as playing) rather than dropped:
    /// the device is being opened on another thread meanwhile.
    /// </summary>
    public void WaitForDevice() => _waiting = true;

    /// <summary>On the playing thread, once OpenDevice has returned elsewhere: starts what was kept (dropped without a device).</summary>
    public void DeviceOpened()
    {
        if (!_waiting || !_tried) return;
        _waiting = false;
        Settle();
        if (!_open) { _pending.Clear(); return; }
        var kept = _pending.ToArray();
        _pending.Clear();
        foreach (var (player, shot) in kept)
        {
            if (shot != null) PlayOneShot(player, shot);
            else Play(player);
        }
    }

    private void Settle()
    {
        _open = _ready;
        if (!_open) _log.Warn("No audio device could be opened: the game runs silent");
    }

    private void Keep(AudioSource player, SoundClip? shot)
    {
        if (shot == null) Forget(player);
        _pending.Add((player, shot));
    }

    private void Forget(AudioSource player)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_pending[i].Player, player)) _pending.RemoveAt(i);
    }

    private bool Kept(AudioSource player)
    {
        foreach (var (p, _) in _pending)
            if (ReferenceEquals(p, player)) return true;
        return false;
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
        if (clip.SampleCount == 0) return;
        if (!_open)
        {
            if (_waiting) Keep(player, clip);
            return;
        }
        Pool(clip).Play(player, player.Volume);
    }

    public void Play(AudioSource player)
    {
        if (player.Clip is not { } clip) return;
        if (!_open)
        {
            if (_waiting) Keep(player, null);
            return;
        }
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
        if (!_open)
        {
            Forget(player);
            return;
        }
        if (player.Clip is { } clip && _pools.TryGetValue(clip, out var pool)) pool.Stop(player);
        if (_loops.TryGetValue(player, out var loop)) loop.Stop();
    }

    public bool IsPlaying(AudioSource player)
    {
        if (!_open) return _waiting && Kept(player);
        if (player.Clip is not { } clip) return false;
        if (_loops.TryGetValue(player, out var loop) && loop.IsPlaying) return true;
        return _pools.TryGetValue(clip, out var pool) && pool.IsPlaying(player);
    }

    /// <summary>
    /// Stops everything and lets go of the players' streams: their scene is being replaced. A
    /// looped clip's samples or cache entry go too (a tune is megabytes; one the next scene plays is read back).
    /// </summary>
    public void StopAll()
    {
        _pending.Clear();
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

    /// <summary>Stops everything and closes the device; after OpenDevice has returned, wherever it ran.</summary>
    public void Dispose()
    {
        _pending.Clear();
        // A device opened on another thread and not yet handed over is closed all the same.
        _open |= _ready;
        if (!_open) return;
        StopAll();
        foreach (var pool in _pools.Values) pool.Dispose();
        _pools.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
