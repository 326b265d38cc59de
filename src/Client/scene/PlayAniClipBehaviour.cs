/*
 * Starts the named state on a ClipPlayer found on the resolved node or below it. A missing node,
 * name or player ends the call with nothing played.
 */
using Engine.Animation;
using Engine.Scene;
using Engine.Timeline;

namespace Client.Scene;

/// <summary>One playback of a <see cref="PlayAniClipAsset"/>; its pause leaves the animation as it is.</summary>
public sealed class PlayAniClipBehaviour : ClipBehaviour
{
    public string path = "";
    public string aniName = "";
    public float fadeTime;
    public Transform? parentNode;

    public override void OnPlay(ClipFrame frame)
    {
        if (!ClipNode.Running(this)) return;
        var node = ClipNode.AtPlay(parentNode, path, logMiss: true);
        if (node == null || string.IsNullOrEmpty(aniName)) return;
        var animation = node.SceneObject.GetComponentInChildren<ClipPlayer>();
        if (animation == null) return;
        // A fade of zero or less starts the state directly, without a blend.
        if (fadeTime > 0) animation.CrossFade(aniName, fadeTime);
        else animation.Play(aniName);
    }
}
