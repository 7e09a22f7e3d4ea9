using System.Numerics;
using EscapeRoom.Platform.Hosting;

namespace EscapeRoom.Platform.Desktop.Input;

/// <summary>
/// The player's taps and key presses in the order they came, handed to the game one a frame.
/// A slow frame gathers several; each then meets the scene as the frame before it left it
/// (Right then Left must find the Left arrow the move to the right view showed at its Update).
/// </summary>
public sealed class InputPacer
{
    /// <summary>Inputs kept at most; more than a few slow frames' worth are dropped, the newest first.</summary>
    public const int Capacity = 64;

    private readonly Queue<(string? Key, Vector2 Pixel)> _waiting = new(Capacity);

    /// <summary>How many inputs wait for a frame.</summary>
    public int Waiting => _waiting.Count;

    public void Key(string name)
    {
        if (_waiting.Count < Capacity) _waiting.Enqueue((name, default));
    }

    public void Tap(Vector2 pixel)
    {
        if (_waiting.Count < Capacity) _waiting.Enqueue((null, pixel));
    }

    /// <summary>Queues the oldest waiting input on the host for its next frame.</summary>
    public void Release(GameHost host)
    {
        if (!_waiting.TryDequeue(out var input)) return;
        if (input.Key != null) host.QueueKey(input.Key);
        else host.QueueTap(input.Pixel);
    }
}
