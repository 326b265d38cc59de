using Engine.Maths;

namespace Engine.Render;

/// <summary>What the graphics device can do, as the backend reports it; headless runs claim a full-featured GL device.</summary>
public static class RenderDevice
{
    /// <summary>Full-screen image effects (post-processing) are available.</summary>
    public static bool SupportsImageEffects { get; set; } = true;

    /// <summary>
    /// A camera projection in the device's own clip convention. Our backend draws with GL conventions for both
    /// the screen and textures, so the matrix is returned as is; the seam exists for a backend that flips.
    /// </summary>
    public static Matrix4x4 DeviceProjection(Matrix4x4 projection, bool intoTexture) => projection;
}
