using Engine.Maths;
using Engine.Timeline;
using Engine.Tween;

namespace Client.Scene;

/// <summary>A timeline clip that moves a node through world points, playing one state on the way and another on arrival.</summary>
public sealed class TweenMoveClipAsset : ClipAsset
{
    public string path = "";
    public string moveAniName = "";
    public string moveEndAni = "";
    public List<Vector3> movePath = [];
    public float moveTime = 1;
    public Ease moveEase = Ease.Linear;
    public NodeReference? parentNode;

    public override ClipBehaviour? CreateBehaviour(TimelinePlayer host)
    {
        var node = ClipNode.Resolve(host, parentNode, ref path);
        return new TweenMoveClipBehaviour
        {
            path = path,
            moveAniName = moveAniName,
            moveEndAni = moveEndAni,
            movePath = [.. movePath],
            moveTime = moveTime,
            moveEase = moveEase,
            parentNode = node,
        };
    }
}
