using Engine.Maths;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A shape for the minimal contact model: any two enabled shapes on different live, active objects that
/// overlap are in contact. There are no bodies or forces; rotation is ignored (boxes stay axis-aligned).
/// </summary>
public abstract class CollisionShape : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>A trigger reports enter/stay/exit instead of contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre offset in the object's local space.</summary>
    public Vector3 Center { get; set; } = Vector3.Zero;

    internal bool Participates => Enabled && !IsDestroyed && !IsDestroyPending && SceneObject.ActiveInHierarchy && !SceneObject.DestroyPendingInHierarchy;

    internal Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal abstract bool Overlaps(CollisionShape other);

    /// <summary>The point of this shape closest to <paramref name="point"/> (the point itself when inside).</summary>
    internal abstract Vector3 ClosestPoint(Vector3 point);
}
