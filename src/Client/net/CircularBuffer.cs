/*
 * Holds up to capacity items in one array and hands them out in the order they came. The Put
 * overloads write at tail and the Get overloads read at head, and both indexes wrap to 0 at the
 * end of the array. head equals tail both when the ring is empty and when it is full, so size
 * decides which it is. Nothing here locks, so callers on several threads must take turns
 * themselves.
 */
using System.Collections;

namespace Client.Net;

/// <summary>A fixed-capacity FIFO ring: <c>size</c> items lie from <c>head</c> on, wrapping at the capacity.</summary>
public sealed class CircularBuffer<T> : IEnumerable<T>
{
    private readonly int capacity;
    private readonly T[] buffer;
    private int size;
    private int head;
    private int tail;

    public CircularBuffer(int capacity)
    {
        if (capacity < 0)
            throw new ArgumentException("capacity must be greater than or equal to zero.", nameof(capacity));
        this.capacity = capacity;
        buffer = new T[capacity];
    }

    public int Size => size;

    public int Capacity => capacity;

    public int Free => capacity - size;

    /// <summary>Stores as many of the items as fit; returns how many.</summary>
    public int Put(T[] src, int offset, int count) => Put(src.AsSpan(offset, count));

    public int Put(ReadOnlySpan<T> src)
    {
        int stored = Math.Min(src.Length, capacity - size);
        // A block may run over the end of the array, so it is copied in two parts. With capacity
        // 8, tail 6 and 5 items to store, 2 go to slots 6 and 7, 3 to slots 0 to 2, and tail
        // becomes 11 % 8 = 3.
        int first = Math.Min(stored, capacity - tail);
        src[..first].CopyTo(buffer.AsSpan(tail));
        src[first..stored].CopyTo(buffer);
        tail = Wrap(tail + stored);
        size += stored;
        return stored;
    }

    public void Put(T item)
    {
        if (size == capacity)
            throw new InvalidOperationException("Buffer is full.");
        buffer[tail] = item;
        tail = Wrap(tail + 1);
        size++;
    }

    /// <summary>Moves up to <paramref name="count"/> items out; returns how many.</summary>
    public int Get(T[] dst, int offset, int count) => Get(dst.AsSpan(offset, count));

    public int Get(Span<T> dst)
    {
        int moved = Math.Min(dst.Length, size);
        int first = Math.Min(moved, capacity - head);
        buffer.AsSpan(head, first).CopyTo(dst);
        buffer.AsSpan(0, moved - first).CopyTo(dst[first..]);
        head = Wrap(head + moved);
        size -= moved;
        return moved;
    }

    /// <summary>
    /// The array has count elements even when fewer items are stored; the rest stay default, so
    /// check Size first.
    /// </summary>
    public T[] Get(int count)
    {
        var items = new T[count];
        Get(items, 0, count);
        return items;
    }

    public T Get()
    {
        if (size == 0)
            throw new InvalidOperationException("Buffer is empty.");
        var item = buffer[head];
        // Drops the ring's reference so that a taken object can be collected.
        buffer[head] = default!;
        head = Wrap(head + 1);
        size--;
        return item;
    }

    /// <summary>Un-reads the last <paramref name="count"/> items taken.</summary>
    public void ResetHead(int count)
    {
        // Relies on the bulk Get leaving items in their slots, so count must not exceed what was
        // just taken, with no Put over those slots since. With capacity 8 and head 1 after taking
        // 3, head goes to -2 and then to 6.
        head -= count;
        if (head < 0)
            head += capacity;
        size += count;
    }

    public void Clear()
    {
        head = 0;
        tail = 0;
        size = 0;
        Array.Clear(buffer);
    }

    public bool Contains(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        foreach (var x in this)
        {
            if (comparer.Equals(x, item))
                return true;
        }
        return false;
    }

    public void CopyTo(T[] array, int index) => CopyTo(array, index, size);

    public void CopyTo(T[] array, int index, int count)
    {
        if (count > size)
            throw new ArgumentOutOfRangeException(nameof(count), "count cannot be greater than the buffer size.");
        for (int i = 0, at = head; i < count; i++, at = Wrap(at + 1))
            array[index + i] = buffer[at];
    }

    public T[] ToArray()
    {
        var items = new T[size];
        CopyTo(items, 0);
        return items;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0, at = head; i < size; i++, at = Wrap(at + 1))
            yield return buffer[at];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// A ring of capacity 0 is allowed, and the modulo would divide by zero there.
    /// </summary>
    private int Wrap(int index) => capacity == 0 ? 0 : index % capacity;
}
