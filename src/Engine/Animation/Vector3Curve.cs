using Engine.Maths;

namespace Engine.Animation;

/// <summary>Keys sorted by time with straight lines between them; before the first and after the last key the end values hold.</summary>
public sealed class Vector3Curve
{
    private readonly Vector3Key[] keys;

    public Vector3Curve(params Vector3Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<Vector3Key> Keys => keys;

    public float EndTime => keys.Length == 0 ? 0f : keys[^1].Time;

    public Vector3 Evaluate(float time)
    {
        if (keys.Length == 0) return Vector3.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.Time - a.Time;
            return span <= 0f ? b.Value : Vector3.Lerp(a.Value, b.Value, (time - a.Time) / span);
        }

        return keys[^1].Value;
    }
}
