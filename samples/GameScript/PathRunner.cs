using Client.Core;
using Client.Scene;

namespace GameScript;

/// <summary>Runs its object round a path at a steady speed, measured in distance so it never bunches up on short segments.</summary>
public class PathRunner : BaseBehaviour
{
    public GamePathBase? Path;
    public float Speed;
    public float Distance;

    protected override void OnUpdate()
    {
        if (Path == null)
            return;
        Distance += Speed * Player.Time.Delta;
        Transform.Position = Path.EvaluatePositionAtUnit(Distance, GamePathBase.PositionUnits.Distance);
    }
}
