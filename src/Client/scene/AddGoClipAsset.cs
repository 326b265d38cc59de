using Engine.Timeline;

namespace Client.Scene;

/// <summary>A timeline clip that loads an object from the resource system and puts it under a node while it plays.</summary>
public sealed class AddGoClipAsset : ClipAsset
{
    public string path = "";
    public string goResName = "";
    public NodeReference? parentNode;

    public override ClipBehaviour? CreateBehaviour(TimelinePlayer host)
    {
        var node = ClipNode.Resolve(host, parentNode, ref path);
        return new AddGoClipBehaviour { path = path, goResName = goResName, parentNode = node };
    }
}
