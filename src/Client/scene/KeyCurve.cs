namespace Client.Scene;

/// <summary>
/// A curve through keys with flat tangents: between two keys of values A and B it runs A + (B − A)·(3s² − 2s³);
/// before the first key and after the last the end values hold.
/// </summary>
public sealed class KeyCurve
{
    public readonly record struct Key(float Time, float Value);

    private readonly List<Key> keys = [];

    public KeyCurve(params Key[] keys)
    {
        foreach (var k in keys) AddKey(k.Time, k.Value);
    }

    public IReadOnlyList<Key> Keys => keys;

    public void AddKey(float time, float value)
    {
        keys.Add(new Key(time, value));
        keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0;
        if (float.IsNaN(time) || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        var (a, b) = (keys[i - 1], keys[i]);
        float span = b.Time - a.Time;
        float s = span > 0 ? (time - a.Time) / span : 1;
        return a.Value + (b.Value - a.Value) * (3 * s * s - 2 * s * s * s);
    }
}
