using Engine.Scene;

namespace Client.Scene;

/// <summary>The actors' birth and way points of a battle scene, as plain data for the script.</summary>
public sealed class WayPointMgr : Behaviour
{
    [Serializable]
    public sealed class ActorPoint
    {
        public Transform? born;
        public List<Transform?> wayPoints = [];
    }

    public List<ActorPoint> points = [];
    public ActorPoint playerPoint = new();

    /// <summary>The last one created.</summary>
    public static WayPointMgr? Singleton { get; private set; }

    protected override void OnCreate() => Singleton = this;
}
