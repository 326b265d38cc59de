namespace Client.Net;

/// <summary>
/// The process-wide pool of byte arrays of the network client, shared by the main thread and every
/// connection's worker and send loop; every operation holds one lock.
/// </summary>
public static class GlobalNetBytesCache
{
    private static readonly object s_lock = new();
    private static NetCacheAlloctor? s_alloctor;

    /// <summary>Makes the pool; only the first call decides its classes and counts.</summary>
    public static void Init(int maxSize, int minSize, int increase, int count)
    {
        lock (s_lock)
        {
            if (s_alloctor != null)
                return;
            var alloctor = new NetCacheAlloctor();
            if (alloctor.Init(maxSize, minSize, increase, count))
                s_alloctor = alloctor;
        }
    }

    public static byte[] Alloc(int size)
    {
        lock (s_lock)
        {
            if (s_alloctor == null)
            {
                var alloctor = new NetCacheAlloctor();
                alloctor.Init(512, 64, 64, 1);
                s_alloctor = alloctor;
            }
            return s_alloctor.Alloc(size);
        }
    }

    public static void Free(byte[]? bytes)
    {
        if (bytes == null)
            return;
        lock (s_lock)
            s_alloctor?.Free(bytes);
    }

    /// <summary>Free arrays of one size class now; for checks.</summary>
    public static int FreeCount(int classSize)
    {
        lock (s_lock)
            return s_alloctor?.FreeCount(classSize) ?? 0;
    }
}
