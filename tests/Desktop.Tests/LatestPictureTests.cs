using EscapeRoom.Platform.Desktop.Drawing;
using SkiaSharp;

namespace EscapeRoom.Desktop.Tests;

/// <summary>
/// The house ad card's background rasterising across window resizes: a card asked for at one
/// size while the last is still being made, then quitting or taking it. Each job is held at a gate.
/// </summary>
public sealed class LatestPictureTests : IDisposable
{
    private readonly LatestPicture _card = new();
    private readonly List<(int W, SKBitmap Bitmap)> _made = new();
    private readonly Dictionary<int, ManualResetEventSlim> _gates = new();
    private readonly Dictionary<int, ManualResetEventSlim> _started = new();

    public void Dispose()
    {
        foreach (var gate in _gates.Values) gate.Set();
        _card.Stop();
        foreach (var (_, bitmap) in _made) bitmap.Dispose();
    }

    // A width's picture: says it started, waits at its gate, then is made.
    private void Ask(int w)
    {
        _gates[w] = new ManualResetEventSlim();
        _started[w] = new ManualResetEventSlim();
        _card.Ask(w, 1, (width, height) =>
        {
            _started[width].Set();
            _gates[width].Wait();
            var bitmap = new SKBitmap(width, height);
            lock (_made) _made.Add((width, bitmap));
            return bitmap;
        });
    }

    private static bool Freed(SKBitmap bitmap) => bitmap.Handle == IntPtr.Zero;

    [Fact]
    public void Stop_waits_for_a_card_of_an_older_size_still_being_made_and_frees_it()
    {
        Ask(10);
        Assert.True(_started[10].Wait(TimeSpan.FromSeconds(10)));
        Ask(20);

        using var stopped = new ManualResetEventSlim();
        new Thread(() => { _card.Stop(); stopped.Set(); }).Start();
        Assert.False(stopped.Wait(TimeSpan.FromMilliseconds(300)), "Stop returned while the older card was still being rasterised");
        _gates[10].Set();
        Assert.True(stopped.Wait(TimeSpan.FromSeconds(10)));

        // The newer size had not started: it is skipped, and the older card is freed.
        var made = Assert.Single(_made);
        Assert.Equal(10, made.W);
        Assert.True(Freed(made.Bitmap));
    }

    [Fact]
    public void Take_gives_the_size_asked_last_after_freeing_the_older_and_skipping_the_replaced()
    {
        Ask(10);
        Assert.True(_started[10].Wait(TimeSpan.FromSeconds(10)));
        Ask(20);
        Ask(30);
        Assert.Equal((30, 1), _card.Asked);
        Assert.False(_card.IsDone);
        _gates[10].Set();
        _gates[30].Set();

        using var taken = _card.Take();
        Assert.Equal(30, taken.Width);
        Assert.Null(_card.Asked);
        Assert.Equal(new[] { 10, 30 }, _made.Select(m => m.W));
        Assert.True(Freed(_made[0].Bitmap));
        Assert.False(Freed(taken));
    }

    [Fact]
    public void A_card_whose_rasterising_failed_throws_at_Take_and_the_next_size_is_still_made()
    {
        _card.Ask(10, 1, (_, _) => throw new InvalidOperationException("house_card.svg: broken"));
        Ask(20);
        _gates[20].Set();
        using var taken = _card.Take();
        Assert.Equal(20, taken.Width);

        _card.Ask(10, 1, (_, _) => throw new InvalidOperationException("house_card.svg: broken"));
        Assert.Equal("house_card.svg: broken", Assert.Throws<InvalidOperationException>(() => _card.Take()).Message);
    }
}
