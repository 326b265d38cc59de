using System.Collections;
using Client.Core;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Content.Resources;

/// <summary>
/// A kept object of the resource code: it completes the bundle system's finished loads every frame, and
/// runs the loader and downloader workers on the task runner, or on itself while there is none yet.
/// </summary>
public sealed class ResourceRunner : Behaviour
{
    private static ResourceRunner? current;

    /// <summary>The runner of the current player, made on first use; null when there is no player.</summary>
    public static ResourceRunner? Ensure()
    {
        if (!Player.HasCurrent)
        {
            return null;
        }

        var player = Player.Current;
        if (current == null || current.IsDestroyed || current.Player != player)
        {
            var obj = new SceneObject("ResourceRunner");
            obj.KeepAcrossSceneLoads();
            current = obj.AddComponent<ResourceRunner>();
        }

        return current;
    }

    /// <summary>Starts a worker: through the task runner when it exists, else on the runner object.</summary>
    public static void StartWorker(IEnumerator routine)
    {
        if (Player.HasCurrent && CoroutineManager.Singleton is { IsDestroyed: false } manager && manager.Player == Player.Current
            && manager.startCoroutine(routine) >= 0)
        {
            Ensure();
            return;
        }

        if (Ensure() is { } runner)
        {
            runner.StartTask(routine);
            return;
        }

        EngineLog.Error("no player runs the resource workers");
    }

    /// <summary>The engine's frame time in seconds, 0 before any player exists.</summary>
    public static float FrameTime => Player.HasCurrent ? (float)Player.Current.Time.Seconds : 0f;

    internal static void Reset() => current = null;

    protected override void OnUpdate() => BundleHost.System.Update();
}
