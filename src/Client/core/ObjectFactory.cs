namespace Client.Core;

/// <summary>
/// A free stack per type for <see cref="FactoryObj"/> objects. An object handed back while it is
/// already free is reset but not pushed a second time, so no two callers ever get the same object.
/// </summary>
public class ObjectFactory<T> where T : class, FactoryObj, new()
{
    public const int DefaultSize = 10;

    private static readonly object s_lock = new();
    private static readonly Stack<T> mFreeList = new();
    private static readonly HashSet<T> s_free = new(ReferenceEqualityComparer.Instance);

    public static void initialize(int size)
    {
        lock (s_lock)
        {
            for (int i = 0; i < size; i++)
                Push(new T { IsCached = true });
        }
    }

    public static T create()
    {
        lock (s_lock)
        {
            if (mFreeList.Count == 0)
                initialize(DefaultSize);
            var obj = mFreeList.Pop();
            s_free.Remove(obj);
            obj.IsCached = true;
            return obj;
        }
    }

    public static void recycle(T obj)
    {
        bool cached = obj.IsCached;
        obj.recycle();
        if (!cached)
            return;
        lock (s_lock)
        {
            if (!s_free.Contains(obj))
                Push(obj);
        }
    }

    internal static int FreeCount
    {
        get { lock (s_lock) return mFreeList.Count; }
    }

    internal static void ClearForTests()
    {
        lock (s_lock)
        {
            mFreeList.Clear();
            s_free.Clear();
        }
    }

    private static void Push(T obj)
    {
        mFreeList.Push(obj);
        s_free.Add(obj);
    }
}
