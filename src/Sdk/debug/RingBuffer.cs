namespace Nubo.debug;

/// <summary>
/// The newest <see cref="Capacity"/> items, oldest first: adding to a full buffer drops the
/// oldest. Not thread-safe; its owner locks when it is shared.
/// </summary>
internal sealed class RingBuffer<T>
{
    private readonly T[] _items;
    private int _start;

    public RingBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _items = new T[capacity];
    }

    public int Capacity => _items.Length;

    public int Count { get; private set; }

    /// <summary>Items added since the buffer was made, dropped ones included: tells a reader whether anything changed.</summary>
    public long Added { get; private set; }

    public void Add(T item)
    {
        if (Count < _items.Length)
        {
            _items[(_start + Count) % _items.Length] = item;
            Count++;
        }
        else
        {
            _items[_start] = item;
            _start = (_start + 1) % _items.Length;
        }
        Added++;
    }

    /// <summary>The item <paramref name="index"/> places after the oldest one kept.</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, "outside the items kept");
            return _items[(_start + index) % _items.Length];
        }
    }

    /// <summary>Replaces the content of <paramref name="into"/> with the items kept, oldest first.</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        for (int i = 0; i < Count; i++) into.Add(_items[(_start + i) % _items.Length]);
    }

    public T[] ToArray()
    {
        var array = new T[Count];
        for (int i = 0; i < Count; i++) array[i] = _items[(_start + i) % _items.Length];
        return array;
    }
}
