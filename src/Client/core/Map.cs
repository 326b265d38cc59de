/*
 * Wraps a Dictionary so that adding overwrites instead of throwing on a duplicate key, and
 * removing an absent key does nothing.
 */
namespace Client.Core;

/// <summary>A hash map whose reads never fail: a missing key reads as the value type's default.</summary>
public class Map<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> mContainer = new();

    public Dictionary<TKey, TValue> Container => mContainer;

    public int Count => mContainer.Count;

    public void add(TKey key, TValue val) => mContainer[key] = val;

    public void reset(TKey key, TValue val) => mContainer[key] = val;

    /// <summary>
    /// A missing key and a stored default look alike, such as 0 for int; ContainsKey tells them
    /// apart.
    /// </summary>
    public TValue? get(TKey key) => mContainer.TryGetValue(key, out var val) ? val : default;

    public void remove(TKey key) => mContainer.Remove(key);

    public bool ContainsKey(TKey key) => mContainer.ContainsKey(key);

    public bool containsValue(TValue val) => mContainer.ContainsValue(val);

    public void clear() => mContainer.Clear();

    /// <summary>
    /// The action must not add keys to this map, because the running enumeration would then throw.
    /// </summary>
    public void runAction(Action<TKey, TValue> action)
    {
        foreach (var pair in mContainer)
            action(pair.Key, pair.Value);
    }
}
