namespace Client.Core;

/// <summary>
/// Per-type pools of <see cref="IClassCache"/> objects, shared by the main thread, the send loop and
/// the network worker. One lock covers both tables, and an object is reset before it is queued, so
/// no other thread can take it half-reset. Membership is by reference: script objects may override
/// equality.
/// </summary>
public static class ClassCacheManager
{
    public const int MaxPerType = 50;

    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, Queue<IClassCache>> m_cacheMap = new();
    private static readonly HashSet<IClassCache> m_checkMap = new(ReferenceEqualityComparer.Instance);

    public static T New<T>(IParam? param) where T : IClassCache, new()
    {
        T? obj = default;
        lock (s_lock)
        {
            // Leave the check set before FakeCtr runs: if it throws, the object is plainly not
            // pooled any more and can be returned later.
            if (m_cacheMap.TryGetValue(typeof(T), out var queue) && queue.Count > 0)
            {
                obj = (T)queue.Dequeue();
                m_checkMap.Remove(obj);
            }
        }
        obj ??= new T();
        obj.FakeCtr(param);
        return obj;
    }

    public static T New<T>(bool doCache, IParam? param) where T : IClassCache, new()
    {
        var obj = New<T>(param);
        obj.doCache = doCache;
        return obj;
    }

    public static void Delete<T>(ref T? obj) where T : IClassCache
    {
        if (obj == null)
        {
            Logger.err("CClassCacheManager Delete的对象为空");
            return;
        }

        var item = (IClassCache)obj;
        lock (s_lock)
        {
            if (m_checkMap.Contains(item))
            {
                Logger.err("CClassCacheManager Delete 对象重复缓存");
                return;
            }

            // Claim the return before FakeDtr runs, so a FakeDtr that hands the object back
            // again is caught as a double return.
            m_checkMap.Add(item);
            try
            {
                item.FakeDtr();
            }
            catch (Exception e)
            {
                // A half-reset object must not be handed out again; drop it.
                m_checkMap.Remove(item);
                EngineLog.Exception("ClassCacheManager FakeDtr of " + item.GetType().Name, e);
                obj = default;
                return;
            }

            var type = item.GetType();
            if (!m_cacheMap.TryGetValue(type, out var queue))
            {
                queue = new Queue<IClassCache>();
                m_cacheMap.Add(type, queue);
            }
            if (queue.Count < MaxPerType)
                queue.Enqueue(item);
            else
                m_checkMap.Remove(item);
        }
        obj = default;
    }

    /// <summary>Objects of exactly this runtime type waiting in the pool.</summary>
    internal static int PooledCount(Type type)
    {
        lock (s_lock)
            return m_cacheMap.TryGetValue(type, out var queue) ? queue.Count : 0;
    }

    internal static void ClearForTests()
    {
        lock (s_lock)
        {
            m_cacheMap.Clear();
            m_checkMap.Clear();
        }
    }
}
