using Engine.Maths;
using Engine.Scene;

namespace Client.Scene;

/// <summary>A path whose waypoints each carry a spawner object.</summary>
public sealed class GameSmoothPath : GamePathBase
{
    [Serializable]
    public sealed class GameWaypoint
    {
        public Vector3 position;
        public SceneObject? spawner;
        public Vector3 tangent;
        public float roll;
    }

    public bool m_Looped;
    public List<GameWaypoint> m_Waypoints = [];
    private readonly PathCurve curve;

    public GameSmoothPath()
    {
        curve = new PathCurve(() => m_Waypoints.Count, i => new Vector4(m_Waypoints[i].position.X, m_Waypoints[i].position.Y, m_Waypoints[i].position.Z, m_Waypoints[i].roll));
    }

    /// <summary>The cached first and second control points (position and roll), null until first needed.</summary>
    public IReadOnlyList<Vector4>? m_ControlPoints1 => curve.ControlPoints1;
    public IReadOnlyList<Vector4>? m_ControlPoints2 => curve.ControlPoints2;

    public override float MinPos => 0;
    public override float MaxPos => PathCurve.MaxPosFor(m_Waypoints.Count, Looped);
    public override bool Looped => m_Looped;
    public override int DistanceCacheSampleStepsPerSegment => m_Resolution;

    public override Vector3 EvaluatePosition(float pos) => curve.Position(this, pos);
    public override Vector3 EvaluateTangent(float pos) => curve.Tangent(this, pos);
    public override Quaternion EvaluateOrientation(float pos) => curve.Orientation(this, pos);

    public override void InvalidateDistanceCache()
    {
        base.InvalidateDistanceCache();
        curve.Invalidate();
    }

    /// <summary>Editing tool: puts every waypoint's spawner at the waypoint, as a local position.</summary>
    public void MoveSpawnersToWaypoints()
    {
        foreach (var waypoint in m_Waypoints)
        {
            if (EngineObject.IsAlive(waypoint.spawner)) waypoint.spawner!.Transform.LocalPosition = waypoint.position;
        }
    }
}
