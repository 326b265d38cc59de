using Engine.Maths;

namespace Engine.Cameras;

/// <summary>Where a shot puts the camera and with which lens; blends mix two of these.</summary>
public readonly record struct ShotState(Vector3 Position, Quaternion Rotation, ShotLens Lens)
{
    public static ShotState Blend(ShotState from, ShotState to, float t) => new(
        Vector3.Lerp(from.Position, to.Position, t),
        Quaternion.Slerp(from.Rotation, to.Rotation, t),
        ShotLens.Lerp(from.Lens, to.Lens, Math.Clamp(t, 0f, 1f)));
}
