/*
 * Keeps the order of keys in a list and their values in a map, and changes both together so they
 * stay in step. Items enter through add or insert and leave from the front through get, which
 * runAction uses to drain a limited number.
 */
namespace Client.Core;

/// <summary>A first-in-first-out queue of keyed values, each key at most once. No lock: one thread only.</summary>
public class NoneBlockingSequenceQueue<TKey, TValue> where TKey : notnull
{
    private readonly List<TKey> mSequence = new();
    private readonly Map<TKey, TValue> mQueue = new();

    public List<TKey> Container => mSequence;

    public void add(TKey key, TValue val)
    {
        // A duplicate keeps its first value and place; the message shows only if the Logger level
        // includes Error.
        if (mQueue.ContainsKey(key))
        {
            Logger.err("重复添加元素: " + key);
            return;
        }
        mSequence.Add(key);
        mQueue.add(key, val);
    }

    public void insert(int idx, TKey key, TValue val)
    {
        // An idx outside 0 to Count throws here, before the map is touched.
        mSequence.Insert(idx, key);
        mQueue.reset(key, val);
    }

    public TValue? peek() => mSequence.Count == 0 ? default : mQueue.get(mSequence[0]);

    public TValue? peek(TKey key) => mQueue.get(key);

    public TValue? get()
    {
        if (mSequence.Count == 0)
            return default;
        var key = mSequence[0];
        mSequence.RemoveAt(0);
        var val = mQueue.get(key);
        mQueue.remove(key);
        return val;
    }

    public void remove(TKey key)
    {
        if (mSequence.Remove(key))
            mQueue.remove(key);
    }

    public bool empty() => mSequence.Count == 0;

    public void clear()
    {
        mSequence.Clear();
        mQueue.clear();
    }

    public void runAction(int len, Action<TValue> action)
    {
        // Each item leaves the queue before its action runs, so an action may add more, and these
        // count towards len. With A and B queued and len 3, a C added by A's action is handled
        // too. A null value uses up a turn without a call.
        for (int i = 0; i < len && mSequence.Count > 0; i++)
        {
            var val = get();
            if (val != null)
                action(val);
        }
    }
}
