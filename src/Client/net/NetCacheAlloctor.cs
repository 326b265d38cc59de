using System.Runtime.CompilerServices;

namespace Client.Net;

/// <summary>
/// Size-class allocator of byte arrays: classes from the minimum to the maximum in fixed steps, each a
/// FIFO of arrays of exactly the class length. Not locked; <see cref="GlobalNetBytesCache"/> locks it.
/// </summary>
public sealed class NetCacheAlloctor
{
    private readonly SortedDictionary<int, Queue<byte[]>> m_cacheQueues = new();
    // Arrays now sitting in a queue, by identity: a second return of the same array would hand it to two owners.
    private readonly HashSet<byte[]> pooled = new(ReferenceEqualityComparer.Instance);
    private int[] classSizes = [];
    private int m_minSize;
    private int m_maxSize;
    private int m_increase;
    // The largest class. A maximum off the size grid leaves sizes above it and up to the maximum with no class:
    // those are served like sizes above the maximum, so every size up to the maximum is served.
    private int m_topClass;

    public int MinSize => m_minSize;

    public int MaxSize => m_maxSize;

    public bool Init(int maxSize, int minSize, int increase, int count)
    {
        if (maxSize < minSize || minSize < 1 || count < 1 || increase < 1)
            return false;
        m_minSize = minSize;
        m_maxSize = maxSize;
        m_increase = increase;
        m_cacheQueues.Clear();
        pooled.Clear();
        for (long next = minSize; next <= maxSize; next += increase)
        {
            int size = (int)next;
            var queue = new Queue<byte[]>(count);
            for (int i = 0; i < count; i++)
            {
                var bytes = new byte[size];
                queue.Enqueue(bytes);
                pooled.Add(bytes);
            }
            m_cacheQueues.Add(size, queue);
        }
        classSizes = m_cacheQueues.Keys.ToArray();
        m_topClass = classSizes[^1];
        return true;
    }

    /// <summary>An array of at least <paramref name="size"/> bytes, all zero.</summary>
    public byte[] Alloc(int size)
    {
        if (size > m_topClass || classSizes.Length == 0)
            return new byte[Math.Max(size, 0)];
        int classSize = ClassFor(size);
        var queue = m_cacheQueues[classSize];
        if (queue.Count == 0)
            return new byte[classSize];
        var bytes = queue.Dequeue();
        pooled.Remove(bytes);
        Array.Clear(bytes);
        return bytes;
    }

    public void Free(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0 || bytes.Length > m_topClass || classSizes.Length == 0)
            return;
        int classSize = ClassFor(bytes.Length);
        if (classSize != bytes.Length)
        {
            NetLog.Error("归还的缓冲区长度不是key：" + classSize + " " + bytes.Length);
            return;
        }
        if (!pooled.Add(bytes))
        {
            NetLog.Error("byte array returned to the pool twice: " + bytes.Length);
            return;
        }
        m_cacheQueues[classSize].Enqueue(bytes);
    }

    /// <summary>How many arrays of one class are free now (0 for a length that is no class).</summary>
    public int FreeCount(int classSize) => m_cacheQueues.TryGetValue(classSize, out var queue) ? queue.Count : 0;

    public IReadOnlyList<int> ClassSizes => classSizes;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ClassFor(int size)
    {
        if (size <= m_minSize)
            return m_minSize;
        int steps = (size - m_minSize + m_increase - 1) / m_increase;
        return m_minSize + steps * m_increase;
    }
}
