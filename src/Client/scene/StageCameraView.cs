using Client.Core;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Client.Scene;

/// <summary>
/// Switches between the perspective stage camera and the UI stage's orthographic camera, and places the
/// perspective one so that its view of the UI plane matches the orthographic view (half-height 5 units, origin
/// at the stage's top-left corner).
/// </summary>
public sealed class StageCameraView : Behaviour
{
    /// <summary>Half the UI stage's height in world units.</summary>
    public const float HalfHeight = StageCamera.UnitsHigh / 2;

    public static Camera? mCamera { get; private set; }

    public static Camera? mOrtCamera { get; private set; }

    public static void ChangeCamera(bool orthographicCamera)
    {
        Lookup();
        if (mCamera != null) mCamera.Enabled = !orthographicCamera;
        if (mOrtCamera != null) mOrtCamera.Enabled = orthographicCamera;
    }

    public static void Apply()
    {
        Lookup();
        if (mCamera == null)
        {
            EngineLog.Warning("StageCameraView.Apply: there is no stage camera to place");
            return;
        }

        if (mOrtCamera != null && !mOrtCamera.Enabled)
        {
            ChangeCamera(true);
            ChangeCamera(false);
        }

        var app = mCamera.SceneObject.Player.App;
        int w = app.ScreenWidth;
        int h = app.ScreenHeight;
        float fov = mCamera.FieldOfView;
        if (w <= 0 || h <= 0 || !(fov > 0 && fov < 180))
        {
            // A minimised window reports no size; keep the last placement rather than divide by zero.
            EngineLog.Warning("StageCameraView.Apply: screen " + w + "x" + h + ", field of view " + fov + "; the stage camera keeps its place");
            return;
        }

        float x = MathF.Truncate((float)w / h * 500) * 5 / 500;
        float z = -HalfHeight / MathF.Tan(fov * MathF.PI / 360);
        mCamera.Transform.LocalPosition = new Vector3(x, -HalfHeight, z);
        mCamera.Projection = Projection.Perspective;
    }

    internal static void Reset()
    {
        mCamera = null;
        mOrtCamera = null;
    }

    protected override void OnCreate() => mCamera = GetComponent<Camera>();

    protected override void OnDestroyed()
    {
        if (mCamera != null && mCamera.SceneObject == SceneObject) mCamera = null;
    }

    private static void Lookup()
    {
        if (!EngineObject.IsAlive(mCamera)) mCamera = FindStageView();
        if (!EngineObject.IsAlive(mOrtCamera)) mOrtCamera = StageCamera.Main is { IsDestroyed: false } ui && Engine.Runtime.Player.HasCurrent && ui.SceneObject.Player == Engine.Runtime.Player.Current ? ui.Camera : null;
    }

    private static Camera? FindStageView()
    {
        if (!Engine.Runtime.Player.HasCurrent) return null;
        var scenes = Engine.Runtime.Player.Current.Scenes;
        foreach (var scene in scenes.LoadedScenes.Append(scenes.KeptScene))
        {
            foreach (var root in scene.GetRootObjects())
            {
                foreach (var view in root.GetComponentsInChildren<StageCameraView>(includeInactive: true))
                {
                    if (view.GetComponent<Camera>() is { } camera) return camera;
                }
            }
        }

        return null;
    }
}
