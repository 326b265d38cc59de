using Engine.Maths;
using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, plus the ordered child list.
/// Local values are the stored truth; the world matrix is cached and marked stale down the subtree on change.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition = Vector3.Zero;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool stale = true;

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>Children in sibling order, inactive ones included.</summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value.Normalized;
            MarkStale();
        }
    }

    /// <summary>Local rotation as Euler degrees (z, then x, then y), each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => localRotation.ToEuler();
        set => LocalRotation = Quaternion.FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkStale();
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.MultiplyPoint(Vector3.Zero);
        set => LocalPosition = Parent is null ? value : Parent.WorldToLocal.MultiplyPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : (Parent.Rotation * localRotation).Normalized;
        set => LocalRotation = Parent is null ? value : Parent.Rotation.Inverse * value.Normalized;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler();
        set => Rotation = Quaternion.FromEuler(value);
    }

    /// <summary>World scale as the product of the scales up the chain; exact unless a rotated parent is scaled unevenly.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Vector3.Scale(Parent.LossyScale, localScale);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (stale)
            {
                var local = Matrix4x4.TRS(localPosition, localRotation, localScale);
                localToWorld = Parent is null ? local : Parent.LocalToWorld * local;
                stale = false;
            }

            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => LocalToWorld.Inverse;

    public Vector3 Forward => Rotation * Vector3.Forward;
    public Vector3 Right => Rotation * Vector3.Right;
    public Vector3 Up => Rotation * Vector3.Up;

    public Vector3 TransformPoint(Vector3 local) => LocalToWorld.MultiplyPoint(local);
    public Vector3 InverseTransformPoint(Vector3 world) => WorldToLocal.MultiplyPoint(world);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Rotation * local;
    public Vector3 InverseTransformDirection(Vector3 world) => Rotation.Inverse * world;

    /// <summary>Moves by <paramref name="offset"/>, in world axes or along the object's own axes.</summary>
    public void Translate(Vector3 offset, bool inWorldSpace = false) =>
        Position += inWorldSpace ? offset : TransformDirection(offset);

    /// <summary>Turns by Euler degrees about the object's own axes, or about the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var turn = Quaternion.FromEuler(eulerDegrees);
        if (inWorldSpace) Rotation = turn * Rotation;
        else LocalRotation = localRotation * turn;
    }

    /// <summary>Index among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private List<Transform> Siblings => Parent?.children ?? SceneObject.HomeScene.RootTransforms;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other) return true;
        }

        return false;
    }

    /// <summary>
    /// Changes the parent; null makes the object a root of its current scene.
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay; without it the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent || IsDestroyed) return;
        if (parent is { IsDestroyed: true })
        {
            Log.Error($"'{Name}' cannot be put under the destroyed object '{parent.Name}'.");
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
            return;
        }

        if (parent is not null && parent.SceneObject.Player != SceneObject.Player)
            throw new InvalidOperationException("Objects of different players cannot be linked.");

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        HierarchyChange.Apply(SceneObject, () =>
        {
            var scene = SceneObject.Scene;
            if (Parent is null) scene.RemoveRoot(SceneObject);
            else Parent.children.Remove(this);

            if (parent is null)
            {
                Parent = null;
                SceneObject.HomeScene = scene;
                scene.AddRoot(SceneObject);
            }
            else
            {
                AttachToParent(parent);
            }

            MarkStale();
        });

        if (!keepWorld) return;
        Position = worldPosition;
        Rotation = worldRotation;
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        LocalScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
    }

    private static float Divide(float a, float b) => b == 0 ? 0 : a / b;

    internal void AttachToParent(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
        MarkStale();
    }

    internal void DetachFromParent()
    {
        if (Parent is not null) Parent.children.Remove(this);
        else SceneObject.HomeScene.RemoveRoot(SceneObject);
        Parent = null;
    }

    /// <summary>A descendant by a path of child names separated by "/", inactive children included; null when absent.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next is null) return null;
            current = next;
        }

        return current;
    }

    /// <summary>This object and all descendants, depth first in child order.</summary>
    internal IEnumerable<SceneObject> Walk()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    private void MarkStale()
    {
        if (stale) return;
        stale = true;
        foreach (var child in children) child.MarkStale();
    }
}
