using Engine.Cameras;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Keeps an orbit shot's horizontal angle inside a dead zone around the angle it started at.</summary>
public sealed class ClampFreeLookX : Behaviour
{
    public OrbitShot? mFreeLook;
    public float deadZoneSize = 60;
    public float originVal;
    public float max1;
    public float min1;
    public float max2;
    public float min2;

    /// <summary>Works out the allowed intervals around <see cref="originVal"/> and returns <paramref name="value"/> clamped into the nearer one.</summary>
    public float Clamp(float value)
    {
        float h = deadZoneSize / 2;
        float lo = originVal - h;
        float hi = originVal + h;
        if (hi > 360)
        {
            (min1, max1, min2, max2) = (lo, 360, 0, hi - 360);
        }
        else if (lo >= 0)
        {
            (min1, max1) = (lo, hi);
            return Math.Clamp(value, lo, hi);
        }
        else
        {
            (min1, max1, min2, max2) = (0, hi, lo + 360, 360);
        }

        return MathF.Abs(value - min1) < MathF.Abs(value - min2) ? Math.Clamp(value, min1, max1) : Math.Clamp(value, min2, max2);
    }

    protected override void OnStart()
    {
        if (mFreeLook == null) return;
        originVal = mFreeLook.YawAxis.Value;
        if (originVal < 0) originVal += 360;
    }

    protected override void OnUpdate()
    {
        if (!EngineObject.IsAlive(mFreeLook)) return;
        mFreeLook!.YawAxis.Value = Clamp(mFreeLook.YawAxis.Value);
    }
}
