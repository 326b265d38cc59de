using Engine.Maths;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Drawing into a framebuffer so that its top row lands at v = 0, like every uploaded texture: sampled by a
/// material it then needs no special case. Screen-space drawing inside keeps its top-left pixel origin.
/// </summary>
internal static class ImageSurface
{
    /// <summary>Turns clip space upside down, for world drawing into an image.</summary>
    public static readonly Matrix4x4 FlipY = new() { M00 = 1, M11 = -1, M22 = 1, M33 = 1 };

    public static unsafe void Begin(RenderTexture2D target)
    {
        Raylib_cs.Raylib.BeginTextureMode(target);
        // Upside-down storage turns every winding around; nothing drawn into an image is culled.
        Rlgl.DisableBackfaceCulling();
        // raylib sets a top-down projection that stores the top row last; ours stores it first.
        var ortho = new Matrix4x4
        {
            M00 = 2f / target.Texture.Width,
            M03 = -1,
            M11 = 2f / target.Texture.Height,
            M13 = -1,
            M22 = -1,
            M33 = 1,
        };
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var columns = RenderMode.ColumnMajor(ortho);
        fixed (float* m = columns) Rlgl.MultMatrixf(m);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public static void End()
    {
        Raylib_cs.Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Clips to a rectangle given with a top-left origin, on the screen or in an image begun here.</summary>
    public static void Clip(Rect topLeft, bool intoTexture)
    {
        int x = (int)topLeft.X, y = (int)topLeft.Y, w = (int)topLeft.Width, h = (int)topLeft.Height;
        if (!intoTexture)
        {
            Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    public static void EndClip() => Raylib_cs.Raylib.EndScissorMode();
}
