using Engine.Scene;

namespace Client.Tv;

/// <summary>
/// A component kept once on the persistent root object "QuorvSingletionRoot", found or made on first use.
/// Main thread only.
/// </summary>
public abstract class QuorvSingletion<T> : Behaviour
    where T : QuorvSingletion<T>, new()
{
    public static string QuorvSingletionName = "QuorvSingletionRoot";
    public static SceneObject? QuorvSingletionRoot;
    public static T? instance;

    public static T Instance
    {
        get
        {
            if (!Alive(QuorvSingletionRoot))
            {
                QuorvSingletionRoot = SceneObject.Find(QuorvSingletionName, includeInactive: true);
                if (QuorvSingletionRoot is null)
                {
                    QuorvSingletionRoot = new SceneObject(QuorvSingletionName);
                    QuorvSingletionRoot.KeepAcrossSceneLoads();
                }

                instance = null;
            }

            if (instance is null || instance.IsDestroyed || instance.SceneObject != QuorvSingletionRoot)
                instance = QuorvSingletionRoot!.GetComponent<T>() ?? QuorvSingletionRoot.AddComponent<T>();
            return instance;
        }
    }

    // A root left over from another player (or destroyed) is looked up again.
    private static bool Alive(SceneObject? root) =>
        root is { IsDestroyed: false } && Engine.Runtime.Player.HasCurrent && root.Player == Engine.Runtime.Player.Current;
}
