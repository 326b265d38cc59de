using Engine.Maths;

namespace Engine.Render;

/// <summary>
/// Casts its material onto the visuals in front of it (blob shadows, decals). A visual so that the render list
/// carries it; the backend draws it over what it covers rather than as a mesh of its own.
/// </summary>
public sealed class TextureProjector : Visual
{
    public bool Orthographic { get; set; }
    public float FieldOfView { get; set; } = 60f;
    public float OrthographicSize { get; set; } = 10f;
    public float AspectRatio { get; set; } = 1f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 100f;

    /// <summary>Layers the projection skips (bit n = layer n).</summary>
    public int IgnoreLayers { get; set; }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Projections.Orthographic(OrthographicSize, AspectRatio, NearClip, FarClip)
        : Projections.Perspective(FieldOfView, AspectRatio, NearClip, FarClip);
}
