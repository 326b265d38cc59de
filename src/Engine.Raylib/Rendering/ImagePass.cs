/*
 * Draws one textured quad, using the copy program when there is no material. Without a program,
 * the quad goes through the shader already active. Batch flushes on both sides keep its state
 * apart from neighbouring draws.
 */
using Engine.Maths;
using Raylib_cs;
using Material = Engine.Render.Material;

namespace Engine.Raylib.Rendering;

/// <summary>Draws an image through a material's image program (or copies it) onto a rectangle of the current surface, in pixels from the top-left.</summary>
internal sealed class ImagePass(ShaderLibrary shaders, SurfaceDrawer drawer)
{
    public void Draw(uint source, Material? material, Rect destination)
    {
        var program = material is null ? shaders.Copy : shaders.For(material.ShaderName, ShaderPass.Image);
        // Sends earlier queued geometry out under its own state before the program and uniforms
        // change.
        Rlgl.DrawRenderBatchActive();
        if (program is not null)
        {
            Raylib_cs.Raylib.BeginShaderMode(program.Shader);
            drawer.Apply(program, MaterialUniforms.Resolve(program.Definition, material));
        }

        float x0 = destination.X, y0 = destination.Y, x1 = destination.XMax, y1 = destination.YMax;
        Rlgl.SetTexture(source);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        // rlgl only queues vertices, so the quad must be flushed while its texture, program and
        // uniforms are still bound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (program is not null) Raylib_cs.Raylib.EndShaderMode();
    }
}
