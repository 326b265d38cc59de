/*
 * Builds a live object tree from parsed nodes, depth first. Build creates the root, Fill applies a
 * node's settings and components and then recurses into its children, and AddComponent resolves
 * each stored type and sets its fields through TemplateFields. An unknown type or an unusable
 * field value is logged and skipped, while an exception abandons the whole tree.
 */
using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Turns template nodes into scene objects. The root is held inactive while the tree is built, so every
/// component's creation call runs only after its fields are set, as if it had been loaded that way.
/// </summary>
internal static class TemplateBuilder
{
    public static SceneObject Build(TemplateNode root, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var top = new SceneObject(root.Name, parent);
        top.SetActive(false);
        try
        {
            Fill(top, root);
            // World placement comes after Fill, which writes the template's local placement and
            // would overwrite it.
            if (position is { } p) top.Transform.Position = p;
            if (rotation is { } r) top.Transform.Rotation = r;
            top.SetActive(root.Active);
            return top;
        }
        catch
        {
            // The half-built tree already hangs under the parent, so it is destroyed before the
            // exception goes on.
            EngineObject.DestroyImmediate(top);
            throw;
        }
    }

    private static void Fill(SceneObject obj, TemplateNode node)
    {
        obj.Tag = node.Tag;
        obj.Layer = node.Layer;
        obj.Transform.LocalPosition = node.LocalPosition;
        obj.Transform.LocalRotation = node.LocalRotation;
        obj.Transform.LocalScale = node.LocalScale;
        foreach (var component in node.Components)
        {
            AddComponent(obj, component);
        }

        foreach (var child in node.Children)
        {
            var made = new SceneObject(child.Name, obj.Transform);
            Fill(made, child);
            // The root's own flag is applied by Build at the very end; here only a child stored as
            // inactive needs a call.
            if (!child.Active) made.SetActive(false);
        }
    }

    private static void AddComponent(SceneObject obj, TemplateComponent stored)
    {
        var type = TemplateTypes.Resolve(stored.TypeName);
        if (type is null)
        {
            Log.Error($"object template '{obj.Name}': unknown component type {stored.TypeName}, left out");
            return;
        }

        var component = obj.AddComponent(type);
        foreach (var (field, value) in stored.Fields)
        {
            // A refused value costs only this field: the component stays and the remaining fields
            // are still tried.
            if (!TemplateFields.TrySet(component, field, value, out string? problem))
            {
                Log.Warning($"object template '{obj.Name}': {stored.TypeName}.{field} not set: {problem}");
            }
        }
    }
}
