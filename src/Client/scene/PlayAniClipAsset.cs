using Engine.Timeline;

namespace Client.Scene;

/// <summary>A timeline clip that plays (or cross-fades to) an animation state on a node.</summary>
public sealed class PlayAniClipAsset : ClipAsset
{
    public string path = "";
    public string aniName = "";
    public float fadeTime = 0.15f;
    public NodeReference? parentNode;

    public override ClipBehaviour? CreateBehaviour(TimelinePlayer host)
    {
        var node = ClipNode.Resolve(host, parentNode, ref path);
        return new PlayAniClipBehaviour { path = path, aniName = aniName, fadeTime = fadeTime, parentNode = node };
    }
}
