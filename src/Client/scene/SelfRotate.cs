using Engine.Maths;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Turns its node about its own axes, in degrees per second.</summary>
public sealed class SelfRotate : Behaviour
{
    public float x;
    public float y;
    public float z;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(x, y, z) * Player.Time.Delta);
}
