using Client.Content.Resources;
using Client.Core;
using Engine.Render;
using Engine.Scene;

namespace GameScript;

/// <summary>
/// An object the demo scene takes from a bundle: "demo_prop" holds its template and depends on "demo_prop_tex",
/// which holds its texture, so the resource manager loads that one first. Everything taken is given back when
/// the scene closes, and the bundles' reference counts are where they were before.
/// </summary>
public static class DemoProp
{
    public const string BundleName = "demo_prop";
    public const string TextureBundleName = "demo_prop_tex";

    private static SceneObject? instance;
    private static bool textureTaken;

    /// <summary>Asks for the bundle and, once it is there, puts the object under <paramref name="parent"/>.</summary>
    public static void Request(Transform parent)
    {
        ResManager.Singleton.Request(BundleName, name => OnLoaded(name, parent), ResPriority.Async, true);
    }

    public static SceneObject? Instance => instance;

    /// <summary>Gives the object and its texture back to the resource manager.</summary>
    public static void Return()
    {
        if (instance != null)
        {
            EngineObject.Destroy(instance);
            instance = null;
            ResManager.Singleton.ReturnObj(BundleName);
        }
        if (textureTaken)
        {
            textureTaken = false;
            ResManager.Singleton.ReturnObj(TextureBundleName);
        }
        // The bundle holds its dependence while loaded; dropping it gives that back too.
        if (ResManager.Singleton.IsResLoaded(BundleName))
            ResManager.Singleton.GCObj(BundleName);
    }

    private static void OnLoaded(string name, Transform parent)
    {
        if (parent.SceneObject.IsDestroyed)
            return;
        var made = ResManager.Singleton.GetLoadedObj(BundleName, BundleName, typeof(SceneObject)) as SceneObject;
        if (made == null)
        {
            Debuger.Err("demo prop: no object in", name);
            return;
        }

        instance = made;
        made.Transform.SetParent(parent, false);
        var visual = made.AddComponent<MeshVisual>();
        visual.Mesh = Mesh.Quad();
        visual.Material = new Material(BuiltInShaders.Standard, BundleName);
        var texture = ResManager.Singleton.GetLoadedObj(TextureBundleName, TextureBundleName, typeof(Texture)) as Texture;
        if (texture != null)
        {
            textureTaken = true;
            visual.Material.SetTexture("_MainTex", texture);
        }
        made.AddComponent<FixedMover>();
        Debuger.Log("demo prop placed", BundleName, texture != null ? TextureBundleName : "no texture");
    }
}
