using Engine.Maths;
using Engine.Scene;

namespace Client.Content.Resources;

/// <summary>
/// Placed in a scene, loads the bundle it names when the scene starts, puts an instance of the asset of the
/// same name under itself, and gives the reference back when it is destroyed. The fields come from the scene data.
/// </summary>
public sealed class GoLoader : Behaviour
{
    /// <summary>Name of the render layer the instance and its descendants get; empty keeps theirs.</summary>
    public string layer = string.Empty;

    public string resName = string.Empty;

    public bool async;

    public bool loaded { get; private set; }

    public bool killed { get; private set; }

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(resName))
        {
            return;
        }

        if (!async)
        {
            onResLoaded(resName, resName, null);
            return;
        }

        ResManager.Singleton.Request(resName, onABLoaded, ResPriority.Async, true);
    }

    protected override void OnDestroyed()
    {
        killed = true;
        if (loaded)
        {
            ResManager.Singleton.ReturnObj(resName);
        }
    }

    private void onABLoaded(string res)
    {
        if (killed)
        {
            return;
        }

        ResManager.Singleton.GetLoadedObjSync(res, res, null, onResLoaded, ResPriority.Async);
    }

    private void onResLoaded(string res, string dep, Type? type)
    {
        if (killed)
        {
            return;
        }

        loaded = true;
        if (ResManager.Singleton.LoadObjSync(resName, null, null) is not SceneObject made)
        {
            return;
        }

        made.Transform.SetParent(Transform, keepWorld: true);
        made.Transform.LocalPosition = Vector3.Zero;
        made.Transform.LocalRotation = Quaternion.Identity;
        if (!string.IsNullOrEmpty(layer) && Layers.TryGetNumber(layer, out int number))
        {
            SetLayer(made.Transform, number);
        }
    }

    private static void SetLayer(Transform at, int number)
    {
        at.SceneObject.Layer = number;
        foreach (var child in at.Children)
        {
            SetLayer(child, number);
        }
    }
}
