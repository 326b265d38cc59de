/*
 * OnStart creates the render target and connects it to the shadow camera and the projector's
 * material. Each update then gives the material a new matrix and renders the camera by hand, as
 * long as camera, projector and target exist. OnDestroyed releases the target.
 */
using Client.Core;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Client.Scene;

/// <summary>
/// Projector shadows: a dedicated camera renders the casters into a texture every frame, and the projector's
/// material gets that texture and the camera's view-projection to cast it with.
/// </summary>
public sealed class ProjectorShadow : Behaviour
{
    public const string TextureName = "shadowmap_texture";
    public const string ShadowTexProperty = "_ShadowTex";
    public const string ShadowMatrixProperty = "ShadowMatrix";

    public Vector2 shadowSize = new(1024, 1024);
    public Camera? shadowCamera;
    public TextureProjector? projector;
    public RenderTarget? shadowTexture;
    public Matrix4x4 matVP = Matrix4x4.Identity;

    protected override void OnStart()
    {
        if (!EngineObject.IsAlive(shadowCamera) || !EngineObject.IsAlive(projector))
        {
            EngineLog.Error("ProjectorShadow '" + Name + "' needs its shadow camera and projector; no shadows are drawn");
            Enabled = false;
            return;
        }

        shadowTexture = new RenderTarget(ToPixels(shadowSize.X), ToPixels(shadowSize.Y), 0, RenderTargetFormat.Rgba32, TextureName) { PowerOfTwo = true };
        // A disabled camera is not drawn by the engine's own loop; OnUpdate calls Render instead.
        shadowCamera!.Enabled = false;
        shadowCamera.TargetTexture = shadowTexture.Texture;
        ProjectorMaterial().SetTexture(ShadowTexProperty, shadowTexture.Texture);
    }

    protected override void OnUpdate()
    {
        if (!EngineObject.IsAlive(shadowCamera) || !EngineObject.IsAlive(projector) || shadowTexture == null) return;
        // The product applies right to left: world to camera space, then the projection adapted to
        // a texture target. The shadow lookup has to match the view the texture was rendered from.
        matVP = RenderDevice.DeviceProjection(shadowCamera!.ProjectionMatrix, intoTexture: true) * shadowCamera.WorldToCameraMatrix;
        ProjectorMaterial().SetMatrix(ShadowMatrixProperty, matVP);
        shadowCamera.Render();
    }

    protected override void OnDestroyed()
    {
        shadowTexture?.Release();
        shadowTexture = null;
    }

    /// <summary>
    /// An assigned material is kept and written to; one is created only when the projector has
    /// none.
    /// </summary>
    private Material ProjectorMaterial() => projector!.Material ??= new Material(BuiltInShaders.ProjectorShadow, "projector shadow");

    /// <summary>
    /// The fraction is cut off, so 1024.7 gives 1024. NaN and infinity become 0 because casting
    /// them to int has no dependable result.
    /// </summary>
    private static int ToPixels(float size) => float.IsFinite(size) ? (int)size : 0;
}
