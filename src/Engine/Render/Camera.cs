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

    private Matrix4x4? customProjection;
    private Matrix4x4? customView;
    private float? customAspect;

    /// <summary>Width over height: set by hand, or taken from the viewport on the player's screen.</summary>
    public float Aspect
    {
        get
        {
            if (customAspect is { } a) return a;
            var rect = PixelRect(SceneObject.Player.App.ScreenWidth, SceneObject.Player.App.ScreenHeight);
            return rect.Height > 0 && rect.Width > 0 ? rect.Width / rect.Height : 1f;
        }
        set => customAspect = value;
    }

    public void ResetAspect() => customAspect = null;

    /// <summary>The projection: one set by hand, or built from the lens and <see cref="Aspect"/> (GL conventions).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => customProjection ?? (Projection == Projection.Orthographic
            ? Projections.Orthographic(OrthographicSize, Aspect, NearClip, FarClip)
            : Projections.Perspective(FieldOfView, Aspect, NearClip, FarClip));
        set => customProjection = value;
    }

    public void ResetProjectionMatrix() => customProjection = null;

    /// <summary>World to view: one set by hand, or from the transform (the camera looks down view -z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => customView ?? Projections.View(Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One));
        set => customView = value;
    }

    public void ResetWorldToCameraMatrix() => customView = null;

    /// <summary>
    /// Asks for one draw of this camera at the end of the frame, even while it is disabled, into
    /// <see cref="TargetTexture"/>, optionally through <paramref name="postProcess"/>. False for a destroyed camera.
    /// </summary>
    public bool Render(Material? postProcess = null)
    {
        if (IsDestroyed || IsDestroyPending)
        {
            Runtime.Log.Error($"Camera '{Name}' is destroyed; nothing is drawn.");
            return false;
        }

        SceneObject.Player.Render.Request(new RenderRequest(this, TargetTexture, postProcess, SceneObject.Player.Time.FrameCount));
        return true;
    }

    public bool Sees(int layer) => (CullingMask & Layers.Mask(layer)) != 0;

    /// <summary>The viewport in pixels of a screen of the given size (origin bottom-left).</summary>
    public Rect PixelRect(int screenWidth, int screenHeight) =>
        new(Viewport.X * screenWidth, Viewport.Y * screenHeight, Viewport.Width * screenWidth, Viewport.Height * screenHeight);
}
