using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. Destruction is a state, not a null:
/// callers hold references and ask <see cref="IsDestroyed"/> or <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    /// <summary>Unique for the process, never reused.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been torn down (after deferred destruction ran, or at once for an immediate one).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred <see cref="Destroy"/> call and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal abstract Player Owner { get; }

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame (or of the next one, when called between frames).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending || RefusedTransform(obj)) return;
        obj.Owner.QueueDestroy(obj);
    }

    /// <summary>Destroys now: disable and destruction calls run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || RefusedTransform(obj)) return;
        obj.Owner.DestroyNow(obj);
    }

    private static bool RefusedTransform(EngineObject obj)
    {
        if (obj is not Transform) return false;
        Log.Error("A transform cannot be destroyed on its own; destroy its object instead.");
        return true;
    }

    public void Destroy() => Destroy(this);

    public void DestroyImmediate() => DestroyImmediate(this);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
