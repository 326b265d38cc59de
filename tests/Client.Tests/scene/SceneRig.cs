using Client.Scene;
using Client.Tests.Core;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Scene;

/// <summary>
/// A player on a manual clock (with the task manager) for the scene components, and a clean slate for their
/// process-wide state before and after each test.
/// </summary>
internal sealed class SceneRig : IDisposable
{
    private readonly EngineRig rig;

    public SceneRig(bool isPlaying = true)
    {
        ResetStatics();
        rig = new EngineRig(isPlaying);
    }

    public Player Player => rig.Player;

    public LogCapture Log => rig.Log;

    public double Seconds => rig.Player.Time.Seconds;

    /// <summary>Runs frames of <paramref name="delta"/> seconds.</summary>
    public void Step(int frames = 1, double delta = 0.1)
    {
        for (int i = 0; i < frames; i++) rig.Player.Step(delta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more seconds have passed.</summary>
    public void Run(double seconds, double delta = 0.1)
    {
        var until = Seconds + seconds - 1e-9;
        while (Seconds < until) rig.Player.Step(delta);
    }

    /// <summary>A component whose fields are set before its creation call runs (as scene data would be).</summary>
    public static T Make<T>(string name, Action<T>? setup = null, Transform? parent = null) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    public void Dispose()
    {
        rig.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        PrefabSceneHolder.ResetRegistry();
        SceneResources.Reset();
        SceneRandom.Reset();
        LoadWrapper.WrapperAwakeAction = null;
        LoadWrapper.WrapperDesroyAction = null;
        Engine.Render.ShaderRegistry.Reset();
        Engine.Render.RenderDevice.SupportsImageEffects = true;
        StageCameraView.Reset();
    }
}
