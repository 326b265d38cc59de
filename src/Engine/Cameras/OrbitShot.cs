using Engine.Maths;
using Engine.Scene;

namespace Engine.Cameras;

/// <summary>
/// A shot circling its follow target (or its own start point without one) at <see cref="Radius"/> and
/// <see cref="Height"/>, its angle around the vertical given by <see cref="YawAxis"/>: yaw 0 films from behind
/// (-z), 90 from the left (-x). It looks at the look-at target, else the follow target.
/// </summary>
public sealed class OrbitShot : CameraShot
{
    private Vector3? centre;

    public OrbitAxis YawAxis { get; } = new();

    public float Radius { get; set; } = 10f;

    public float Height { get; set; } = 2f;

    protected override ShotState Compute(float dt)
    {
        YawAxis.Update(dt);
        centre ??= Transform.Position;
        var pivot = EngineObject.IsAlive(Follow) ? Follow!.Position : centre.Value;
        var offset = Quaternion.AngleAxis(YawAxis.Value, Vector3.Up) * new Vector3(0, Height, -Radius);
        Transform.Position = pivot + offset;
        if (EngineObject.IsAlive(LookAt)) Aim();
        else if (offset.LengthSquared > 1e-10f) Transform.Rotation = LookRotation.From(-offset, Vector3.Up);
        return new ShotState(Transform.Position, Transform.Rotation, Lens);
    }
}
