using Engine.Scene;

namespace Client.Core;

/// <summary>Component look-ups by interface, get-or-add, child lists and recursive layers for the script.</summary>
public static class SceneObjectExtension
{
    /// <summary>The first component implementing the interface <typeparamref name="T"/>, or null.</summary>
    public static T? GetInterface<T>(this SceneObject obj) where T : class
    {
        if (!isInterface<T>())
            return null;
        return obj.GetComponent<T>();
    }

    /// <summary>Every component implementing the interface <typeparamref name="T"/>, in component order.</summary>
    public static IEnumerable<T> GetInterfaces<T>(this SceneObject obj) where T : class
    {
        if (!isInterface<T>())
            return Array.Empty<T>();
        return obj.GetComponents<T>();
    }

    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    /// <summary>Destroys the component of type <typeparamref name="T"/> at the end of the frame.</summary>
    public static void removeComponent<T>(this SceneObject obj) where T : Component => obj.RemoveComponent<T>();

    /// <summary>The direct children, in child order.</summary>
    public static SceneObject[] getChilds(this SceneObject obj) =>
        obj.Transform.Children.Select(child => child.SceneObject).ToArray();

    /// <summary>The named layer for the object and every descendant, inactive ones included.</summary>
    public static void setLayer(this SceneObject? obj, string layerName)
    {
        if (obj == null)
            return;
        if (!Layers.TryGetNumber(layerName, out int layer))
        {
            EngineLog.Error("setLayer: there is no layer named '" + layerName + "'");
            return;
        }
        setLayer(obj, layer);
    }

    public static void setLayer(this SceneObject? obj, int layer)
    {
        if (obj == null)
            return;
        if (layer is < 0 or >= Layers.Count)
        {
            EngineLog.Error("setLayer: layer " + layer + " is outside 0 to " + (Layers.Count - 1));
            return;
        }
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children)
            setLayer(child.SceneObject, layer);
    }

    private static bool isInterface<T>()
    {
        if (typeof(T).IsInterface)
            return true;
        EngineLog.Error(typeof(T).Name + ": is not an actual interface!");
        return false;
    }
}
