using Engine.Maths;
using Engine.Scene;

namespace Client.Tv;

/// <summary>Pulses its object's scale between a minimum and a maximum rate of the scale it started with.</summary>
public sealed class ScaleEffect : Behaviour
{
    public float time2Complete = 0.6f;
    public float maxScaleRate = 1.15f;
    public float minScaleRate = 0.85f;
    public float _curScaleRate = 1;
    public float _scaleSpeed;
    public Vector3 baseScale;

    private bool hasBase;

    protected override void OnStart()
    {
        baseScale = Transform.LocalScale;
        hasBase = true;
    }

    protected override void OnUpdate()
    {
        var s = (maxScaleRate - minScaleRate) / (TvFrameRate.Fps * time2Complete);
        if (_scaleSpeed < 0) s = -s;
        if (_curScaleRate >= maxScaleRate || _curScaleRate <= minScaleRate) s = -s;
        _scaleSpeed = s;
        _curScaleRate = Math.Clamp(_curScaleRate + s, minScaleRate, maxScaleRate);
        Transform.LocalScale = baseScale * _curScaleRate;
    }

    protected override void OnDisabled()
    {
        // Before the start call there is no base scale to go back to.
        if (hasBase) Transform.LocalScale = baseScale;
    }
}
