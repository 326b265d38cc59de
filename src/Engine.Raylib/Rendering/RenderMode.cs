using Engine.Maths;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Switches raylib between screen drawing (pixels, top-left origin) and world drawing under a camera's matrix,
/// flushing the batch on each switch so queued shapes are drawn with the matrices they were made for.
/// </summary>
internal sealed class RenderMode
{
    private bool inWorld;

    public unsafe void EnterWorld(Matrix4x4 toClip)
    {
        if (inWorld) LeaveWorld();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var columns = ColumnMajor(toClip);
        fixed (float* m = columns) Rlgl.MultMatrixf(m);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        inWorld = true;
    }

    public void LeaveWorld()
    {
        if (!inWorld) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        inWorld = false;
    }

    /// <summary>rlgl reads matrices column by column.</summary>
    internal static float[] ColumnMajor(Matrix4x4 m) =>
    [
        m.M00, m.M10, m.M20, m.M30,
        m.M01, m.M11, m.M21, m.M31,
        m.M02, m.M12, m.M22, m.M32,
        m.M03, m.M13, m.M23, m.M33,
    ];
}
