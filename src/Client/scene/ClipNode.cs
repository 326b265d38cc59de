using Client.Core;
using Engine.Scene;
using Engine.Timeline;

namespace Client.Scene;

/// <summary>
/// How the node clips find their node: the scene-bound reference when the timeline resolves it (and the saved
/// path is rebuilt from it), else the active object at the saved path, looked up at play.
/// </summary>
internal static class ClipNode
{
    public const string MissingNodeMessage = "找不到父节点对象>";

    /// <summary>Resolves the reference and, when it names a node, rewrites the saved path from it.</summary>
    public static Transform? Resolve(TimelinePlayer host, NodeReference? reference, ref string path)
    {
        var node = host.Resolve(reference);
        if (node != null) path = ScenePath.Of(node);
        return node;
    }

    /// <summary>The resolved node, else the active object at <paramref name="path"/>; a miss is logged when asked.</summary>
    public static Transform? AtPlay(Transform? resolved, string path, bool logMiss)
    {
        if (EngineObject.IsAlive(resolved)) return resolved;
        var found = string.IsNullOrEmpty(path) ? null : SceneObject.Find(path)?.Transform;
        if (found == null && logMiss) EngineLog.Error(MissingNodeMessage + path);
        return found;
    }

    /// <summary>Clip work happens only while the game runs, never in editing tools.</summary>
    public static bool Running(ClipBehaviour clip) => clip.Host is { } host && host.Player.App.IsPlaying;
}
