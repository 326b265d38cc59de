using Client.Core;
using Client.Scene;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace GameScript;

/// <summary>
/// The scene the start button opens: a foggy stage lit by a scene holder, four panels that each show one
/// effect (rim light, hit flash on click, dissolve, scrolling texture), a runner going round a path, and a
/// circle wipe that opens onto it all. Everything is a scene object with system components, made here, but
/// for one prop taken from a bundle and moved in fixed-point numbers. A "back" button returns to the first screen.
/// </summary>
public static class DemoScene
{
    public const string HolderTag = "demo";
    public const string RootName = "Demo Scene";

    /// <summary>The scene's own layer: its camera sees only this, not the boot screen's texts.</summary>
    public const int Layer = 8;

    public const string BackButtonName = "backBtn";

    public static readonly Color FogColor = new(0.55f, 0.62f, 0.75f);

    private static SceneObject? shown;
    private static UIButton? back;

    public static bool IsShown => shown != null;

    public static SceneObject Show()
    {
        // Hit flashes run as numbered coroutines; start the manager if nobody has yet.
        var root = new SceneObject(RootName);
        if (!EngineObject.IsAlive(CoroutineManager.Singleton))
            root.AddComponent<CoroutineManager>();

        AddLighting(root);
        var camera = AddCamera(root);

        var rim = Panel(root, "Rim Panel", BuiltInShaders.RimLight, new Vector3(-2.4f, 1.5f, 0), new Color(0.25f, 0.3f, 0.45f));
        rim.Transform.LocalRotation = Quaternion.FromEuler(0, 45, 0);
        rim.Material!.SetColor("_RimColor", new Color(1, 0.8f, 0.3f));
        rim.Material.SetFloat("_RimPower", 0.5f);
        var glow = rim.SceneObject.AddComponent<Hobran_TransRimShaderInOut>();
        glow.Str = 1.5f;
        glow.FadeIn = 1;
        glow.Stay = 3;
        glow.FadeOut = 1;

        var crate = Panel(root, "Hit Crate", BuiltInShaders.HitFlash, new Vector3(-0.8f, 1.5f, 0), new Color(0.9f, 0.55f, 0.2f));
        root.AddComponent<HitOnClick>().Target = crate.SceneObject;

        var dissolve = Panel(root, "Dissolve Panel", BuiltInShaders.Dissolve, new Vector3(0.8f, 1.5f, 0), new Color(0.6f, 0.3f, 0.8f));
        var fade = dissolve.SceneObject.AddComponent<DissolveCtr>();
        fade.startTime = 1.5f;
        fade.endTime = 4.5f;

        var stripes = Panel(root, "Stripes", BuiltInShaders.UvScroll, new Vector3(2.4f, 1.5f, 0), Color.White);
        stripes.Material!.SetTexture("_MainTex", Stripes());
        var scroll = stripes.SceneObject.AddComponent<UVAnim>();
        scroll.scrollSpeed_X = 0.25f;
        scroll.scrollSpeed_Y = 0;

        // Lit by the holder's ambient light, and far enough to sink into its fog.
        var tower = Panel(root, "Far Tower", BuiltInShaders.Standard, new Vector3(0, 4, 14), Color.White);
        tower.Transform.LocalScale = new Vector3(5, 8, 1);

        AddRunner(root);
        DemoProp.Request(root.Transform);
        AddBackButton();

        var wipe = camera.SceneObject.AddComponent<CameraFilterPack_TV_WideScreenCircle>();
        wipe.TweenTime = 1;
        if (!wipe.FadeIn())
            Debuger.Wrn("demo scene: the circle wipe did not start");
        shown = root;
        Debuger.Log("demo scene shown");
        return root;
    }

    /// <summary>Closes the scene: the prop goes back to the resource manager, then the first screen shows again.</summary>
    public static void Close()
    {
        if (shown == null)
            return;
        DemoProp.Return();
        EngineObject.Destroy(shown);
        shown = null;
        if (back != null)
        {
            back.RemoveFromParent();
            back.Dispose();
            back = null;
        }
        Debuger.Log("demo scene closed");
        FirstScreen.ShowAgain();
    }

    private static void AddBackButton()
    {
        back = UIPackage.CreateObject(FirstScreen.PackageName, "Button") as UIButton;
        if (back == null)
            return;
        back.Name = BackButtonName;
        back.SetSize(160, 56);
        back.SetPosition(24, 24);
        back.Text = ScriptTexts.Get("back");
        back.OnClick.Add(Close);
        UIStage.Instance.Root.AddChild(back);
    }

    private static void AddLighting(SceneObject root)
    {
        // Made switched off so the holder registers under its tag, not an empty one, when its creation call runs.
        var lighting = new SceneObject("Demo Lighting", root.Transform);
        lighting.SetActive(false);
        var holder = lighting.AddComponent<PrefabSceneHolder>();
        holder.holderTag = HolderTag;
        holder.fog = true;
        holder.fogMode = FogFalloff.Linear;
        holder.fogColor = FogColor;
        holder.fogStartDistance = 2;
        holder.fogEndDistance = 32;
        holder.ambientMode = AmbientSource.Flat;
        holder.ambientLight = new Color(0.45f, 0.42f, 0.5f);
        lighting.SetActive(true);
        PrefabSceneHolder.ResetCurrentScene(HolderTag);
    }

    private static Camera AddCamera(SceneObject root)
    {
        var camera = new SceneObject("Demo Camera", root.Transform).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1.5f, -6);
        camera.ClearColor = FogColor;
        camera.FarClip = 60;
        camera.Depth = 10; // over the boot screen's camera
        camera.CullingMask = Layers.Mask(Layer);
        return camera;
    }

    private static void AddRunner(SceneObject root)
    {
        var path = new SceneObject("Runner Path", root.Transform).AddComponent<GameSmoothPath>();
        path.m_Looped = true;
        path.m_Waypoints.Add(Waypoint(-3, 0.4f, 1));
        path.m_Waypoints.Add(Waypoint(0, 0.4f, 3));
        path.m_Waypoints.Add(Waypoint(3, 0.4f, 1));
        path.m_Waypoints.Add(Waypoint(0, 0.4f, -1));
        path.InvalidateDistanceCache();

        var runner = Panel(root, "Runner", BuiltInShaders.Standard, Vector3.Zero, new Color(0.3f, 0.9f, 0.4f));
        runner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var mover = runner.SceneObject.AddComponent<PathRunner>();
        mover.Path = path;
        mover.Speed = 2;
    }

    private static GameSmoothPath.GameWaypoint Waypoint(float x, float y, float z)
    {
        var waypoint = new GameSmoothPath.GameWaypoint();
        waypoint.position = new Vector3(x, y, z);
        return waypoint;
    }

    private static MeshVisual Panel(SceneObject root, string name, string shader, Vector3 position, Color color)
    {
        var panel = new SceneObject(name, root.Transform).AddComponent<MeshVisual>();
        panel.SceneObject.Layer = Layer;
        panel.Mesh = Mesh.Quad();
        panel.Material = new Material(shader, name);
        panel.Material.SetColor("_Color", color);
        panel.Transform.Position = position;
        return panel;
    }

    /// <summary>Four columns, light and dark in turn: enough to see the texture move.</summary>
    private static Texture Stripes()
    {
        var rgba = new byte[4 * 4];
        for (int i = 0; i < 4; i++)
        {
            byte v = (byte)(i % 2 == 0 ? 240 : 40);
            rgba[i * 4] = v;
            rgba[i * 4 + 1] = v;
            rgba[i * 4 + 2] = (byte)(255 - v / 2);
            rgba[i * 4 + 3] = 255;
        }

        return new Texture(4, 1, rgba, "stripes");
    }
}
