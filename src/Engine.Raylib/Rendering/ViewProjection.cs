using Engine.Maths;
using Engine.Render;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Where a camera puts world points on the screen. The camera's viewport is folded into the matrix, so the
/// backend keeps one full-screen GL viewport and only clips to the camera's rectangle. Pure maths: no window needed.
/// </summary>
public readonly struct ViewProjection
{
    private ViewProjection(Matrix4x4 toClip, Rect pixelRect, int screenWidth, int screenHeight)
    {
        ToClip = toClip;
        PixelRect = pixelRect;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>World to clip space of the whole screen (GL conventions: depth -1 near, 1 far).</summary>
    public Matrix4x4 ToClip { get; }

    /// <summary>The camera's viewport in pixels, origin bottom-left.</summary>
    public Rect PixelRect { get; }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    /// <summary>The viewport in pixels with the origin at the top-left, as clipping rectangles want it.</summary>
    public Rect TopLeftRect => new(PixelRect.X, ScreenHeight - PixelRect.YMax, PixelRect.Width, PixelRect.Height);

    /// <summary>False when the viewport is empty, so there is nothing to draw.</summary>
    public bool IsDrawable => PixelRect.Width >= 1 && PixelRect.Height >= 1;

    public static ViewProjection For(Camera camera, int screenWidth, int screenHeight) =>
        Build(camera, Clamp(camera.PixelRect(screenWidth, screenHeight), screenWidth, screenHeight), screenWidth, screenHeight);

    /// <summary>The camera filling the whole of an image of the given size, its viewport ignored (an image effect's source).</summary>
    public static ViewProjection Filling(Camera camera, int width, int height) =>
        Build(camera, new Rect(0, 0, Math.Max(0, width), Math.Max(0, height)), width, height);

    private static ViewProjection Build(Camera camera, Rect pixels, int screenWidth, int screenHeight)
    {
        // Scale does not change what a camera sees.
        var view = Matrix4x4.TRS(camera.Transform.Position, camera.Transform.Rotation, Vector3.One).Inverse;
        var aspect = pixels.Height > 0 ? pixels.Width / pixels.Height : 1f;
        var projection = camera.Projection == Projection.Orthographic
            ? Orthographic(camera.OrthographicSize, aspect, camera.NearClip, camera.FarClip)
            : Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        var worldToClip = CustomWorldToClip(camera, aspect) ?? projection * view;
        return new ViewProjection(ViewportToScreen(pixels, screenWidth, screenHeight) * worldToClip, pixels, screenWidth, screenHeight);
    }

    /// <summary>
    /// World to clip from the camera's own matrices when something set them by hand (a mirror flips its
    /// projection); null when both are the defaults built from the lens, which then get the real aspect.
    /// </summary>
    private static Matrix4x4? CustomWorldToClip(Camera camera, float aspect)
    {
        var ownAspect = camera.Aspect;
        var lens = camera.Projection == Projection.Orthographic
            ? Projections.Orthographic(camera.OrthographicSize, ownAspect, camera.NearClip, camera.FarClip)
            : Projections.Perspective(camera.FieldOfView, ownAspect, camera.NearClip, camera.FarClip);
        var placed = Projections.View(Matrix4x4.TRS(camera.Transform.Position, camera.Transform.Rotation, Vector3.One));
        var projection = camera.ProjectionMatrix;
        var view = camera.WorldToCameraMatrix;
        bool customProjection = projection != lens, customView = view != placed;
        if (!customProjection && !customView) return null;
        if (!customProjection)
        {
            projection = camera.Projection == Projection.Orthographic
                ? Projections.Orthographic(camera.OrthographicSize, aspect, camera.NearClip, camera.FarClip)
                : Projections.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        }

        return projection * view;
    }

    /// <summary>A world point in screen pixels (origin top-left); false when it lies behind the camera.</summary>
    public bool TryToScreen(Vector3 world, out Vector2 screen)
    {
        var m = ToClip;
        var x = m.M00 * world.X + m.M01 * world.Y + m.M02 * world.Z + m.M03;
        var y = m.M10 * world.X + m.M11 * world.Y + m.M12 * world.Z + m.M13;
        var w = m.M30 * world.X + m.M31 * world.Y + m.M32 * world.Z + m.M33;
        if (w <= 1e-6f)
        {
            screen = default;
            return false;
        }

        screen = new Vector2((x / w + 1) / 2 * ScreenWidth, (1 - y / w) / 2 * ScreenHeight);
        return true;
    }

    /// <summary>Looking down +z with y up and x right; depth maps near..far to -1..1.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * MathF.PI / 360f);
        var depth = MathF.Max(far - near, 1e-6f);
        return new Matrix4x4
        {
            M00 = f / aspect,
            M11 = f,
            M22 = (far + near) / depth,
            M23 = -2 * far * near / depth,
            M32 = 1,
        };
    }

    /// <summary><paramref name="size"/> is half the view height in world units.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        var half = MathF.Max(size, 1e-6f);
        var depth = MathF.Max(far - near, 1e-6f);
        return new Matrix4x4
        {
            M00 = 1 / (half * aspect),
            M11 = 1 / half,
            M22 = 2 / depth,
            M23 = -(far + near) / depth,
            M33 = 1,
        };
    }

    /// <summary>Maps the viewport's clip space onto its part of the full screen's clip space.</summary>
    private static Matrix4x4 ViewportToScreen(Rect pixels, int screenWidth, int screenHeight)
    {
        var m = Matrix4x4.Identity;
        if (screenWidth <= 0 || screenHeight <= 0) return m;
        m.M00 = pixels.Width / screenWidth;
        m.M03 = (2 * pixels.X + pixels.Width) / screenWidth - 1;
        m.M11 = pixels.Height / screenHeight;
        m.M13 = (2 * pixels.Y + pixels.Height) / screenHeight - 1;
        return m;
    }

    private static Rect Clamp(Rect r, int width, int height) =>
        Rect.FromMinMax(Math.Clamp(r.XMin, 0, width), Math.Clamp(r.YMin, 0, height), Math.Clamp(r.XMax, 0, width), Math.Clamp(r.YMax, 0, height));
}
