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
    // Keyed by runtime type, or by the key an object names itself (a script object's script type).
    private static readonly Dictionary<object, Queue<IClassCache>> m_cacheMap = new();
    private static readonly HashSet<IClassCache> m_checkMap = new(ReferenceEqualityComparer.Instance);

    public static T New<T>(IParam? param) where T : IClassCache, new()
    {
        var obj = (T?)Take(typeof(T)) ?? new T();
        obj.FakeCtr(param);
        return obj;
    }

    /// <summary>An object of the pool under <paramref name="key"/>, or a new one from <paramref name="create"/>; its FakeCtr runs.</summary>
    internal static IClassCache New(object key, Func<IClassCache> create, IParam? param)
    {
        var obj = Take(key) ?? create();
        obj.FakeCtr(param);
        return obj;
    }

    private static IClassCache? Take(object key)
    {
        lock (s_lock)
        {
            // Leave the check set before FakeCtr runs: if it throws, the object is plainly not
            // pooled any more and can be returned later.
            if (m_cacheMap.TryGetValue(key, out var queue) && queue.Count > 0)
            {
                var obj = queue.Dequeue();
                m_checkMap.Remove(obj);
                return obj;
            }
        }
        return null;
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

            var key = KeyOf(item);
            if (!m_cacheMap.TryGetValue(key, out var queue))
            {
                queue = new Queue<IClassCache>();
                m_cacheMap.Add(key, queue);
            }
            if (queue.Count < MaxPerType)
                queue.Enqueue(item);
            else
                m_checkMap.Remove(item);
        }
        obj = default;
    }

    private static object KeyOf(IClassCache item) => (item as IPoolKeyed)?.PoolKey ?? item.GetType();

    /// <summary>Objects waiting in the pool under this key (a runtime type, or a key objects name themselves).</summary>
    internal static int PooledCount(object key)
    {
        lock (s_lock)
            return m_cacheMap.TryGetValue(key, out var queue) ? queue.Count : 0;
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
