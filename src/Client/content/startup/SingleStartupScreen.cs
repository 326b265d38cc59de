using Engine.Scene;

namespace Client.Content.Startup;

/// <summary>
/// A start-up screen of which at most one exists: made on first request on an object of its own name,
/// never made again once disposed (a late request then gets null, and the caller's cancel path runs).
/// </summary>
public abstract class SingleStartupScreen<TSelf> : StartupScreen where TSelf : SingleStartupScreen<TSelf>, new()
{
    private static TSelf? instance;
    private static bool disposed;

    public static bool IsDisposed => disposed;

    /// <summary>The screen if it exists; asking does not make it.</summary>
    protected static TSelf? Current => instance;

    public static void Dispose()
    {
        disposed = true;
        if (instance != null)
            DestroyImmediate(instance.SceneObject);
    }

    internal static void ResetForTests()
    {
        if (instance != null)
            DestroyImmediate(instance.SceneObject);
        instance = null;
        disposed = false;
    }

    /// <summary>The screen, made on an object named <paramref name="objectName"/> on first use; none once disposed.</summary>
    protected static TSelf? GetOrCreate(string objectName)
    {
        if (instance == null && !disposed)
            new SceneObject(objectName).AddComponent<TSelf>();
        return instance;
    }

    /// <summary>Called first in the screen's creation hook.</summary>
    protected void Claim() => instance = (TSelf)this;

    /// <summary>Called in the screen's destruction hook.</summary>
    protected void Release()
    {
        if (instance == this)
            instance = null;
    }
}
