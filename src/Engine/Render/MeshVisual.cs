namespace Engine.Render;

/// <summary>Draws a mesh with the object's transform.</summary>
public sealed class MeshVisual : Visual
{
    public Mesh? Mesh { get; set; }
}
