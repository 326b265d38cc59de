using System.Collections.Concurrent;
using Engine.Render;
using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// Duplicates a scene-object tree: names, tags, layers, active switches, local placement, children in order, and
/// the components that can be copied: those with a cloner registered for their exact type, and those that
/// implement <see cref="ICopyableComponent"/>. Anything else is left off the copy (logged once per type), so a
/// copy never carries a half-initialised component. The copy is built switched off and switched on (when the
/// source was on) only once complete, so creation calls see copied settings. Main thread only.
/// </summary>
public static class SceneObjectCopier
{
    private static readonly ConcurrentDictionary<Type, Action<Component, Component>> cloners = new();
    private static readonly ConcurrentDictionary<Type, bool> reported = new();

    static SceneObjectCopier()
    {
        Register<MeshVisual>((from, to) =>
        {
            CopyVisual(from, to);
            to.Mesh = from.Mesh;
        });
        Register<SpriteVisual>((from, to) =>
        {
            CopyVisual(from, to);
            to.Sprite = from.Sprite;
            to.Color = from.Color;
            to.FlipX = from.FlipX;
            to.FlipY = from.FlipY;
        });
    }

    /// <summary>Registers how components of exactly type T are copied (a later registration replaces the earlier one).</summary>
    public static void Register<T>(Action<T, T> copy) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(copy);
        cloners[typeof(T)] = (from, to) => copy((T)from, (T)to);
    }

    /// <summary>True when components of this type come along in a copy.</summary>
    public static bool CanCopy(Type componentType) =>
        cloners.ContainsKey(componentType) || typeof(ICopyableComponent).IsAssignableFrom(componentType);

    /// <summary>A copy of <paramref name="source"/> under <paramref name="parent"/> (a root when null), keeping the source's local values.</summary>
    public static SceneObject Copy(SceneObject source, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"Cannot copy the destroyed object '{source.Name}'.");
        return CopyNode(source, parent);
    }

    private static SceneObject CopyNode(SceneObject source, Transform? parent)
    {
        var copy = new SceneObject(source.Name, parent);
        copy.SetActive(false);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var component in source.Components.ToArray())
        {
            if (component is Transform || component.IsDestroyed) continue;
            CopyComponent(component, copy);
        }

        foreach (var child in source.Transform.Children.ToArray())
        {
            if (!child.IsDestroyed) CopyNode(child.SceneObject, copy.Transform);
        }

        if (source.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    private static void CopyComponent(Component component, SceneObject copy)
    {
        var type = component.GetType();
        cloners.TryGetValue(type, out var cloner);
        if (cloner is null && component is not ICopyableComponent)
        {
            if (reported.TryAdd(type, true)) Log.Warning($"Components of type {type.Name} cannot be copied; copies of '{component.Name}' go without them.");
            return;
        }

        var made = copy.AddComponent(type);
        if (component is Behaviour b && made is Behaviour mb) mb.Enabled = b.Enabled;
        if (cloner is not null) cloner(component, made);
        else ((ICopyableComponent)component).CopyTo(made);
    }

    private static void CopyVisual(Visual from, Visual to)
    {
        to.Enabled = from.Enabled;
        to.Material = from.Material;
        to.SortingOrder = from.SortingOrder;
        to.SortingLayer = from.SortingLayer;
        to.LightmapIndex = from.LightmapIndex;
        to.LightmapScaleOffset = from.LightmapScaleOffset;
    }
}
