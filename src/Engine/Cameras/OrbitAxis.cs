namespace Engine.Cameras;

/// <summary>
/// A value in degrees driven by an input: each step adds input × <see cref="Speed"/> × seconds, then wraps
/// around or clamps to [<see cref="Min"/>, <see cref="Max"/>]. The input is <see cref="InputValue"/>, or what
/// <see cref="ReadInput"/> returns when set. Writing <see cref="Value"/> is taken as is until the next step.
/// </summary>
public sealed class OrbitAxis
{
    public float Value { get; set; }

    public float Min { get; set; }

    public float Max { get; set; } = 360f;

    /// <summary>Past one end comes back at the other (a full turn); otherwise stops at the ends.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Degrees per second at input 1.</summary>
    public float Speed { get; set; } = 300f;

    public float InputValue { get; set; }

    public Func<float>? ReadInput { get; set; }

    public bool InvertInput { get; set; }

    public void Update(float dt)
    {
        var input = ReadInput?.Invoke() ?? InputValue;
        if (!float.IsFinite(input) || !float.IsFinite(dt)) input = 0f;
        if (InvertInput) input = -input;
        var v = Value + input * Speed * dt;
        var range = Max - Min;
        if (!(range > 0f))
        {
            Value = Min;
            return;
        }

        if (!float.IsFinite(v))
        {
            v = Min;
        }
        else if (Wrap && (v > Max || v < Min))
        {
            // A remainder, not repeated subtraction: a huge value would never get smaller by adding a small range.
            var r = (v - Min) % range;
            v = Min + (r < 0 ? r + range : r);
        }
        else
        {
            v = Math.Clamp(v, Min, Max);
        }

        Value = v;
    }
}
