using System.Collections;

namespace EscapeRoom.Platform.Core;

/// <summary>
/// The last Capacity items added, oldest first: what a recorder keeps, so a run of any length
/// holds a bounded amount. Not thread-safe; a caller shared between threads locks round it.
/// </summary>
public sealed class BoundedHistory<T> : IReadOnlyList<T>
{
    private T[] _items = [];
    private int _start;
    private int _count;

    public BoundedHistory(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count => _count;

    /// <summary>How many items were added and have since been let go to keep within Capacity.</summary>
    public long Dropped { get; private set; }

    public T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return _items[(_start + index) % _items.Length];
        }
    }

    public void Add(T item)
    {
        if (_count < _items.Length)
        {
            _items[(_start + _count) % _items.Length] = item;
            _count++;
            return;
        }
        if (_items.Length < Capacity)
        {
            // Grows by doubling until it holds Capacity; the items are laid out from 0 again.
            var grown = new T[Math.Min(Capacity, Math.Max(16, _items.Length * 2))];
            for (int i = 0; i < _count; i++) grown[i] = this[i];
            _items = grown;
            _start = 0;
            _items[_count++] = item;
            return;
        }
        // Full: the oldest goes.
        _items[_start] = item;
        _start = (_start + 1) % _items.Length;
        Dropped++;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        _count = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
