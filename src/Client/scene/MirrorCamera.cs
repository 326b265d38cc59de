/*
 * Multiplies the camera's projection by -1 on X before culling, turns inverted culling on for the
 * draw and off again after it. The callbacks share the camera found in OnCreate, and each does
 * nothing when it is gone.
 */
using Client.Core;
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Client.Scene;

/// <summary>Mirrors its camera's picture left to right; the culling is inverted around the draw so faces stay the right way out.</summary>
public sealed class MirrorCamera : Behaviour, ICameraListener
{
    public Camera? camera;
    public bool flipHorizontal;
    private bool reportedNoCamera;

    public void BeforeCull(Camera cam)
    {
        if (!HasCamera()) return;
        // The matrices are reset first because the scale is multiplied into the present
        // projection; otherwise a second call would multiply -1 by -1 and undo the mirroring.
        camera!.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        camera.ProjectionMatrix = camera.ProjectionMatrix * Projections.Scale(new Vector3(flipHorizontal ? -1 : 1, 1, 1));
    }

    public void BeforeDraw(Camera cam)
    {
        if (HasCamera()) Player.Lighting.InvertCulling = flipHorizontal;
    }

    public void AfterDraw(Camera cam)
    {
        if (HasCamera()) Player.Lighting.InvertCulling = false;
    }

    protected override void OnCreate() => camera = GetComponent<Camera>();

    private bool HasCamera()
    {
        if (EngineObject.IsAlive(camera)) return true;
        if (!reportedNoCamera) EngineLog.Error("MirrorCamera '" + Name + "' has no camera; nothing is mirrored");
        reportedNoCamera = true;
        return false;
    }
}
