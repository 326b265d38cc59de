namespace Client.Core;

/// <summary>Preferences held in memory only, until the host supplies a persistent store.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, int> _values = new();

    public int GetInt(string key, int defaultValue)
    {
        lock (_values)
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_values)
            _values[key] = value;
    }
}
