/*
 * Builds each live particle's quad on the CPU and feeds it to the rlgl batch. Centres go through
 * the emitter's local-to-world matrix, but edges follow the camera's right and up axes, so
 * rotating the emitter moves particles without tilting them.
 */
using Engine.Maths;
using Engine.Particles;
using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>Sends an emitter's live particles as squares facing the camera, each in its own colour and size.</summary>
internal static class BillboardPainter
{
    public static void Draw(ParticleSource emitter, Camera camera)
    {
        var particles = emitter.Particles;
        if (particles.Count == 0) return;
        var world = emitter.Transform.LocalToWorld;
        var scale = MathF.Abs(emitter.Transform.LossyScale.X);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var normal = -camera.Transform.Forward;
        foreach (var p in particles)
        {
            var centre = world.MultiplyPoint(p.Position);
            // Only the X scale counts: size 2 under scale 3 gives a half-edge of 3. Zero, negative
            // and non-finite sizes draw nothing.
            var half = MathF.Max(0f, p.Size) * scale * 0.5f;
            if (!(half > 0f) || !float.IsFinite(half)) continue;
            var (r, g, b, a) = p.Color.ToBytes();
            var dx = right * half;
            var dy = up * half;
            // Makes room for four vertices before the quad starts, so a full batch cannot flush
            // partway through it.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
            Corner(centre - dx + dy, 0, 1);
            Corner(centre - dx - dy, 0, 0);
            Corner(centre + dx - dy, 1, 0);
            Corner(centre + dx + dy, 1, 1);
            Rlgl.End();
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
