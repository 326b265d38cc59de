using Engine.Maths;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>What a behaviour is told about a contact: the other side and an approximate contact point.</summary>
public sealed class Contact
{
    internal Contact(CollisionShape shape, CollisionShape other, Vector3 point)
    {
        Shape = shape;
        Other = other;
        Point = point;
    }

    /// <summary>The receiving object's own shape.</summary>
    public CollisionShape Shape { get; }

    /// <summary>The shape touched.</summary>
    public CollisionShape Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The point of the other shape nearest to this shape's centre.</summary>
    public Vector3 Point { get; }
}
