using Engine.Maths;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A serialised scene-object tree, as an object-template asset decodes to. Decoding only parses (it may run on
/// the load worker); <see cref="Instantiate(Transform?)"/> builds live scene objects and belongs to the main thread.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, TemplateNode root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The asset's name in its bundle.</summary>
    public string Name { get; }

    public TemplateNode Root { get; }

    /// <summary>A new tree with the template's own local placement, under <paramref name="parent"/> or as a root.</summary>
    public SceneObject Instantiate(Transform? parent = null) => TemplateBuilder.Build(Root, parent, null, null);

    /// <summary>A new tree placed at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        TemplateBuilder.Build(Root, parent, position, rotation);

    public override string ToString() => Name;
}
