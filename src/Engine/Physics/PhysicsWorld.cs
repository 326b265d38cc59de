using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// The contact model, run once per fixed step: find overlapping shape pairs, compare with the last step's
/// pairs, and tell the behaviours on both objects. A pair that ends because a shape went away still tells
/// the side that is left. Pairs are tested all against all: fine for the handful of shapes a client uses.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<CollisionShape> shapes = [];
    private HashSet<(CollisionShape A, CollisionShape B)> touching = [];

    internal void Add(CollisionShape shape) => shapes.Add(shape);

    /// <summary>Pairs in contact after the last step (for tests and debugging).</summary>
    public int ContactCount => touching.Count;

    internal void Step()
    {
        shapes.RemoveAll(c => c.IsDestroyed);
        var now = new HashSet<(CollisionShape, CollisionShape)>();
        var order = new List<(CollisionShape A, CollisionShape B)>();
        for (var i = 0; i < shapes.Count; i++)
        {
            var a = shapes[i];
            if (!a.Participates) continue;
            for (var j = i + 1; j < shapes.Count; j++)
            {
                var b = shapes[j];
                if (!b.Participates || a.SceneObject == b.SceneObject) continue;
                if (!a.Overlaps(b)) continue;
                now.Add((a, b));
                order.Add((a, b));
            }
        }

        foreach (var pair in touching)
        {
            if (!now.Contains(pair)) Notify(pair.A, pair.B, ContactStage.End);
        }

        foreach (var pair in order)
        {
            Notify(pair.A, pair.B, touching.Contains(pair) ? ContactStage.Stay : ContactStage.Begin);
        }

        touching = now;
    }

    private static void Notify(CollisionShape a, CollisionShape b, ContactStage stage)
    {
        var trigger = a.IsTrigger || b.IsTrigger;
        Tell(a, b, stage, trigger);
        Tell(b, a, stage, trigger);
    }

    private static void Tell(CollisionShape self, CollisionShape other, ContactStage stage, bool trigger)
    {
        if (self.IsDestroyed || self.SceneObject.IsDestroyed) return;
        Contact? record = null;
        foreach (var behaviour in self.SceneObject.GetComponents<Behaviour>())
        {
            if (!behaviour.Runs) continue;
            if (trigger)
            {
                behaviour.RunTrigger(stage, other);
            }
            else
            {
                record ??= new Contact(self, other, other.ClosestPoint(self.WorldCenter));
                behaviour.RunContact(stage, record);
            }
        }
    }
}
