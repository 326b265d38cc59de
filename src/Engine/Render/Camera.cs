using Engine.Maths;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// A view into the scene, drawn by the backend in order of <see cref="Depth"/> (lower first). It sees the
/// visuals whose object layer is in <see cref="CullingMask"/>. Position and direction come from its transform.
/// </summary>
public sealed class Camera : Component
{
    public bool Enabled { get; set; } = true;

    public Projection Projection { get; set; } = Projection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    /// <summary>Bit n set = layer n visible. Every layer by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Part of the screen drawn into, normalised 0..1 with the origin at the bottom-left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    public ClearMode ClearMode { get; set; } = ClearMode.Color;

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Where the camera draws, if not the screen.</summary>
    public Texture? TargetTexture { get; set; }

    public bool Sees(int layer) => (CullingMask & Layers.Mask(layer)) != 0;

    /// <summary>The viewport in pixels of a screen of the given size (origin bottom-left).</summary>
    public Rect PixelRect(int screenWidth, int screenHeight) =>
        new(Viewport.X * screenWidth, Viewport.Y * screenHeight, Viewport.Width * screenWidth, Viewport.Height * screenHeight);
}
