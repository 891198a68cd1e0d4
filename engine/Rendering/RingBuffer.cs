using System.Collections;

namespace Engine;

/// <summary>
/// A first-in, first-out list that reuses its storage: adding at the back and dropping at the front
/// allocate nothing once the buffer has grown to the longest length it is asked to hold.
/// </summary>
internal sealed class RingBuffer<T>(int capacity) : IReadOnlyList<T>
{
    T[] _items = new T[Math.Max(capacity, 4)];
    int _start;

    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_start + index) % _items.Length];
        }
    }

    public T Last => this[Count - 1];

    public void Add(T item)
    {
        if (Count == _items.Length) Grow();
        _items[(_start + Count) % _items.Length] = item;
        Count++;
    }

    public void RemoveFirst()
    {
        if (Count == 0) throw new InvalidOperationException("The buffer is empty.");
        _items[_start] = default!;
        _start = (_start + 1) % _items.Length;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        Count = 0;
    }

    void Grow()
    {
        var bigger = new T[_items.Length * 2];
        for (int i = 0; i < Count; i++) bigger[i] = _items[(_start + i) % _items.Length];
        _items = bigger;
        _start = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
