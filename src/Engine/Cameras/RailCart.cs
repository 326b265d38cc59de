using Engine.Scene;

namespace Engine.Cameras;

/// <summary>
/// Moves its object along a rail: <see cref="Position"/> in <see cref="Units"/>, advanced by <see cref="Speed"/>
/// units a second in the per-frame phase (before the director films), turned along the rail when asked.
/// </summary>
public sealed class RailCart : Behaviour
{
    public CameraRail? Rail { get; set; }

    public RailUnits Units { get; set; } = RailUnits.PathUnits;

    public float Position { get; private set; }

    public float Speed { get; set; }

    public bool AlignRotation { get; set; } = true;

    /// <summary>Moves the cart to a position (brought onto the rail) at once.</summary>
    public void SetPosition(float position)
    {
        Position = Rail is null ? 0f : Rail.Normalize(position, Units);
        Place();
    }

    protected override void OnStart() => SetPosition(Position);

    protected override void OnUpdate()
    {
        if (Speed != 0f) SetPosition(Position + Speed * Player.Time.Delta);
    }

    private void Place()
    {
        if (Rail is null || Rail.IsDestroyed) return;
        Transform.Position = Rail.EvaluatePosition(Position, Units);
        if (AlignRotation) Transform.Rotation = Rail.EvaluateOrientation(Position, Units);
    }
}
