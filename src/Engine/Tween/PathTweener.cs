using Engine.Maths;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>Moves a transform along a path that starts where the transform is and runs through the given points.</summary>
public sealed class PathTweener : Tweener
{
    private readonly Transform transform;
    private readonly Vector3[] points;
    private readonly PathType type;
    private readonly int resolution;
    private readonly bool orient;

    public PathTweener(Transform transform, IReadOnlyList<Vector3> points, float duration, PathType type, int resolution, bool orientAlongPath)
        : base(duration)
    {
        this.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        this.points = [.. points];
        this.type = type;
        this.resolution = resolution;
        orient = orientAlongPath;
        SetTarget(transform);
    }

    /// <summary>The path, known once the tween has started.</summary>
    public TweenPath? Path { get; private set; }

    protected override void Begin() => Path = new TweenPath([transform.Position, .. points], type, resolution);

    protected override void Apply(float easedProgress)
    {
        if (transform.IsDestroyed || Path is null) return;
        transform.Position = Path.PointAt(easedProgress);
        if (!orient) return;
        var d = Path.DirectionAt(easedProgress);
        if (d.LengthSquared <= 0) return;
        transform.Rotation = LookAlong(d);
    }

    /// <summary>The rotation whose forward axis points along <paramref name="d"/>, with no roll.</summary>
    internal static Quaternion LookAlong(Vector3 d)
    {
        var yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1, 1)) * 180 / MathF.PI;
        return Quaternion.FromEuler(pitch, yaw, 0);
    }
}
