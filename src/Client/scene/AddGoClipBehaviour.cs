/*
 * Loads the object named by goResName on play and puts it under a parent node, if one is found;
 * pause destroys it and returns the name to SceneResources. The loaded flag pairs the two, so a
 * pause without an earlier play does nothing.
 */
using Engine.Scene;
using Engine.Timeline;

namespace Client.Scene;

/// <summary>One playback of an <see cref="AddGoClipAsset"/>: every play loads once and every pause gives it back.</summary>
public sealed class AddGoClipBehaviour : ClipBehaviour
{
    public string path = "";
    public string goResName = "";
    public Transform? parentNode;
    public SceneObject? obj;
    public bool loaded;

    public override void OnPlay(ClipFrame frame)
    {
        if (!ClipNode.Running(this)) return;
        // Set before the result is known, so a load that yields null is still matched by a
        // ReturnObj on pause.
        loaded = true;
        obj = SceneResources.LoadObjSync(goResName, null, null) as SceneObject;
        if (obj == null) return;
        var parent = ClipNode.AtPlay(parentNode, path, logMiss: false);
        if (parent != null) obj.Transform.SetParent(parent, keepWorld: false);
    }

    public override void OnPause(ClipFrame frame)
    {
        if (!ClipNode.Running(this) || !loaded) return;
        loaded = false;
        EngineObject.DestroyImmediate(obj);
        obj = null;
        SceneResources.ReturnObj(goResName);
    }
}
