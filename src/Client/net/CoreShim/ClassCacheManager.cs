/*
 * Pools objects by type for reuse. New takes a waiting object or constructs one, then calls
 * FakeCtr; Delete calls FakeDtr and queues the object again. Both reach the shared collections
 * only under s_lock.
 */
namespace Client.Core;

// Temporary stand-in; see README.md in this folder.
public class IClassCache
{
    public virtual bool doCache { get => false; set { } }
    public virtual void FakeCtr(IParam? param) { }
    public virtual void FakeDtr() { }
}

public class IParam : IClassCache
{
}

public static class ClassCacheManager
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, Queue<IClassCache>> s_cacheMap = new();
    /// <summary>
    /// Holds exactly the objects now waiting in a queue, compared by reference, so a second Delete
    /// of one is ignored rather than queued twice.
    /// </summary>
    private static readonly HashSet<IClassCache> s_checkMap = new(ReferenceEqualityComparer.Instance);

    public static T New<T>(IParam? param = null) where T : IClassCache, new()
    {
        T? obj = null;
        lock (s_lock)
        {
            if (s_cacheMap.TryGetValue(typeof(T), out var queue) && queue.Count > 0)
            {
                obj = (T)queue.Dequeue();
                s_checkMap.Remove(obj);
            }
        }
        obj ??= new T();
        obj.FakeCtr(param);
        return obj;
    }

    public static void Delete<T>(ref T? obj) where T : IClassCache
    {
        if (obj == null) return;
        lock (s_lock)
        {
            if (s_checkMap.Contains(obj)) return;
            obj.FakeDtr();
            // The runtime type, so a message deleted through a BaseMessage variable returns to the
            // queue its own class takes from.
            var type = obj.GetType();
            if (!s_cacheMap.TryGetValue(type, out var queue)) s_cacheMap[type] = queue = new Queue<IClassCache>();
            if (queue.Count < 50)
            {
                queue.Enqueue(obj);
                s_checkMap.Add(obj);
            }
        }
        obj = null;
    }
}
