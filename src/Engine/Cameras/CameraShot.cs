using Engine.Maths;
using Engine.Scene;

namespace Engine.Cameras;

/// <summary>
/// A virtual camera: a placement and lens the director on the real camera can show. Without targets the shot
/// is where its object is; with a follow target it moves its own object to the target plus
/// <see cref="FollowOffset"/>, and with a look-at target it turns its object towards it. So shaking or moving
/// the shot's object moves the picture, and reading its position reads where it films from.
/// </summary>
public class CameraShot : Behaviour
{
    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    /// <summary>World-space offset from the follow target.</summary>
    public Vector3 FollowOffset { get; set; } = new(0, 0, -10);

    public ShotLens Lens { get; set; } = new();

    /// <summary>The placement computed at the last director step.</summary>
    public ShotState State { get; private set; }

    /// <summary>Shown by a director: its active shot, or the one it blends away from.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Raised when a director makes this the active shot; the argument is the shot it replaces (or null).</summary>
    public event Action<CameraShot?>? BecameLive;

    internal long EnabledStamp { get; private set; }

    internal ShotState Refresh(float dt)
    {
        State = Compute(dt);
        return State;
    }

    internal void RaiseBecameLive(CameraShot? previous) => BecameLive?.Invoke(previous);

    /// <summary>Places the shot for this frame; orbit and other kinds override it.</summary>
    protected virtual ShotState Compute(float dt)
    {
        if (EngineObject.IsAlive(Follow)) Transform.Position = Follow!.Position + FollowOffset;
        Aim();
        return new ShotState(Transform.Position, Transform.Rotation, Lens);
    }

    /// <summary>Turns the object towards the look-at target, if any and not at the same point.</summary>
    protected void Aim()
    {
        if (!EngineObject.IsAlive(LookAt)) return;
        var forward = LookAt!.Position - Transform.Position;
        if (forward.LengthSquared > 1e-10f) Transform.Rotation = LookRotation.From(forward, Vector3.Up);
    }

    protected override void OnEnabled() => EnabledStamp = ShotRegistry.Add(this);

    protected override void OnDisabled()
    {
        ShotRegistry.Remove(this);
        IsLive = false;
    }
}
