using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Timing;

namespace EscapeRoom.Platform.Audio;

/// <summary>
/// The headless backend: records every play with the player's path (the last HistoryLimit of
/// them are kept, so a long run stays flat; OnPlayed sees every one), and keeps each player's
/// playing state on the game clock (a looping clip plays until stopped).
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Played(double Time, string Clip, string Player, bool OneShot);

    /// <summary>The most plays History keeps.</summary>
    public const int HistoryLimit = 10_000;

    private readonly GameClock _clock;
    private readonly BoundedHistory<Played> _played = new(HistoryLimit);
    private readonly Dictionary<AudioSource, double> _startedAt = new();

    public RecordingAudioBackend(GameClock clock) => _clock = clock;

    /// <summary>The last plays, oldest first (at most HistoryLimit).</summary>
    public IReadOnlyList<Played> History => _played;

    /// <summary>Raised on every play, one-shot or not.</summary>
    public event Action<Played>? OnPlayed;

    /// <summary>Raised when a player starts (true) or stops (false) its own clip.</summary>
    public event Action<AudioSource, bool>? OnPlayerState;

    public void PlayOneShot(AudioSource player, SoundClip clip) => Record(new Played(_clock.Now, clip.Name, player.Owner.Path, true));

    public void Play(AudioSource player)
    {
        _startedAt[player] = _clock.Now;
        Record(new Played(_clock.Now, player.Clip!.Name, player.Owner.Path, false));
        OnPlayerState?.Invoke(player, true);
    }

    public void Stop(AudioSource player)
    {
        if (_startedAt.Remove(player)) OnPlayerState?.Invoke(player, false);
    }

    public bool IsPlaying(AudioSource player)
    {
        if (!_startedAt.TryGetValue(player, out var start) || player.Clip == null) return false;
        return player.Loop || _clock.Now - start < player.Clip.Duration;
    }

    public void StopAll() => _startedAt.Clear();

    public void Update() { }

    public void Clear() => _played.Clear();

    private void Record(Played played)
    {
        _played.Add(played);
        OnPlayed?.Invoke(played);
    }
}
