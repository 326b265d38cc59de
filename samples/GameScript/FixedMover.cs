using Client.Core;
using Client.FixMath;
using Engine.Maths;

namespace GameScript;

/// <summary>
/// Moves its object from side to side in fixed-point numbers, the way a battle would: the same steps give
/// the same path on every device. The position is kept as an XVector3 and only turned to floats for the
/// transform.
/// </summary>
public class FixedMover : BaseBehaviour
{
    public XVector3 Position;
    public XVector3 Velocity;
    public XNumber Limit;
    public int Steps;

    protected override void OnCreate()
    {
        var start = Transform.LocalPosition;
        Position = new XVector3(start.X, start.Y, start.Z);
        Velocity = new XVector3(XNumber.create(1, 500), XNumber.zero, XNumber.zero);
        Limit = XNumber.create(2, 0);
    }

    protected override void OnUpdate()
    {
        XNumber dt = Player.Time.Delta;
        Position = Position + Velocity * dt;
        // Turned back at the ends, and put on them, so it never drifts past.
        if (Position.x > Limit || Position.x < -Limit)
        {
            Position = new XVector3(Position.x > Limit ? Limit : -Limit, Position.y, Position.z);
            Velocity = -Velocity;
        }
        Steps++;
        Transform.LocalPosition = new Vector3(Position.x, Position.y, Position.z);
    }
}
