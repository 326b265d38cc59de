using Engine.Maths;

namespace Engine.Render;

/// <summary>Projection and view matrices in GL conventions: the camera looks down -z in view space, clip z in [-1, 1].</summary>
public static class Projections
{
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * MathF.PI / 360f);
        aspect = SafeAspect(aspect);
        var depth = SafeDepth(near, far);
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = -(far + near) / depth,
            M23 = -2f * far * near / depth,
            M32 = -1f,
        };
    }

    /// <summary><paramref name="size"/> is half the view height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        size = MathF.Abs(size) < 1e-6f ? 1e-6f : size;
        aspect = SafeAspect(aspect);
        var depth = SafeDepth(near, far);
        return new Matrix4x4
        {
            M00 = 1f / (size * aspect),
            M11 = 1f / size,
            M22 = -2f / depth,
            M23 = -(far + near) / depth,
            M33 = 1f,
        };
    }

    public static Matrix4x4 Scale(Vector3 scale) => Matrix4x4.TRS(Vector3.Zero, Quaternion.Identity, scale);

    /// <summary>World to view for a camera placed by <paramref name="cameraToWorld"/> (its forward +z becomes -z).</summary>
    public static Matrix4x4 View(Matrix4x4 cameraToWorld) => Scale(new Vector3(1, 1, -1)) * cameraToWorld.Inverse;

    private static float SafeAspect(float aspect) => float.IsFinite(aspect) && aspect > 1e-6f ? aspect : 1f;

    private static float SafeDepth(float near, float far)
    {
        var depth = far - near;
        return MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
    }
}
