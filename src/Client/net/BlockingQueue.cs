namespace Client.Net;

/// <summary>A FIFO list under its own lock; no operation waits for items.</summary>
public sealed class BlockingQueue<T> where T : class
{
    private readonly Queue<T> items = new();
    private readonly object itemsLock = new();

    public void add(T item)
    {
        lock (itemsLock)
            items.Enqueue(item);
    }

    public T? peek()
    {
        lock (itemsLock)
            return items.Count > 0 ? items.Peek() : null;
    }

    /// <summary>Drops the first item when there is one.</summary>
    public void pop()
    {
        lock (itemsLock)
            items.TryDequeue(out _);
    }

    /// <summary>Removes and returns the first item, or null.</summary>
    public T? get()
    {
        lock (itemsLock)
            return items.TryDequeue(out var item) ? item : null;
    }

    public void clear()
    {
        lock (itemsLock)
            items.Clear();
    }

    public bool empty()
    {
        lock (itemsLock)
            return items.Count == 0;
    }

    public int size()
    {
        lock (itemsLock)
            return items.Count;
    }

    /// <summary>Takes up to <paramref name="count"/> items and calls <paramref name="action"/> for each, outside the lock.</summary>
    public void runAction(int count, Action<T> action)
    {
        T[] taken;
        lock (itemsLock)
        {
            taken = new T[Math.Clamp(count, 0, items.Count)];
            for (int i = 0; i < taken.Length; i++)
                taken[i] = items.Dequeue();
        }
        foreach (var item in taken)
        {
            if (item != null)
                action(item);
        }
    }
}
