using Engine.Maths;

namespace Engine.Assets;

/// <summary>One scene object of an <see cref="ObjectTemplate"/>: its own settings, components and children.</summary>
public sealed record TemplateNode(
    string Name,
    string Tag,
    int Layer,
    bool Active,
    Vector3 LocalPosition,
    Quaternion LocalRotation,
    Vector3 LocalScale,
    IReadOnlyList<TemplateComponent> Components,
    IReadOnlyList<TemplateNode> Children);
