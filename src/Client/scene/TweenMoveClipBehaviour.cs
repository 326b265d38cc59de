/*
 * Moves a node through the points of a path while a timeline clip plays. OnPlay resolves the node,
 * starts the travelling animation and hands a path tween to the player's tween manager. OnPause
 * kills that tween if it is still active, so the arrival animation in its completion callback is
 * not played. The tweener field is what links the two calls.
 */
using Engine.Animation;
using Engine.Maths;
using Engine.Scene;
using Engine.Timeline;
using Engine.Tween;

namespace Client.Scene;

/// <summary>One playback of a <see cref="TweenMoveClipAsset"/>; a pause stops the move where it is, without the arrival state.</summary>
public sealed class TweenMoveClipBehaviour : ClipBehaviour
{
    public const int PathResolution = 10;

    public string path = "";
    public string moveAniName = "";
    public string moveEndAni = "";
    public Vector3[] movePath = [];
    public float moveTime;
    public Ease moveEase;
    public Transform? parentNode;
    public Tweener? tweener;

    public override void OnPlay(ClipFrame frame)
    {
        if (!ClipNode.Running(this)) return;
        var node = ClipNode.AtPlay(parentNode, path, logMiss: true);
        if (node == null || movePath.Length == 0) return;
        var animation = node.SceneObject.GetComponentInChildren<ClipPlayer>();
        if (animation != null && !string.IsNullOrEmpty(moveAniName)) animation.Play(moveAniName);
        tweener = TweenManager.For(Host!.Player).Add(new PathTweener(node, movePath, moveTime, PathType.Linear, PathResolution, orientAlongPath: true))
            .SetEase(moveEase)
            .OnComplete(() =>
            {
                // The animation was looked up when the move began and may have been destroyed
                // since, so it is checked again.
                if (animation != null && !animation.IsDestroyed && !string.IsNullOrEmpty(moveEndAni)) animation.Play(moveEndAni);
            });
    }

    public override void OnPause(ClipFrame frame)
    {
        if (!ClipNode.Running(this)) return;
        if (tweener is { IsActive: true }) tweener.Kill();
    }
}
