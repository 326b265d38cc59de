using Engine.Maths;
using Engine.Render;
using Raylib_cs;
using Color = Engine.Maths.Color;
using Mesh = Engine.Render.Mesh;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws a mesh's triangles in world space, one flat shade per face from a fixed light, both sides visible.
/// Meant for the few simple meshes the client shows, not for large models: vertices go through rlgl's batch.
/// </summary>
internal static class MeshPainter
{
    public static void Draw(Mesh mesh, Matrix4x4 localToWorld, Color baseColor)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Triangles;
        var colors = mesh.Colors.Length == vertices.Length ? mesh.Colors : null;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
            if ((uint)ia >= vertices.Length || (uint)ib >= vertices.Length || (uint)ic >= vertices.Length) continue;
            var a = localToWorld.MultiplyPoint(vertices[ia]);
            var b = localToWorld.MultiplyPoint(vertices[ib]);
            var c = localToWorld.MultiplyPoint(vertices[ic]);
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared < 1e-12f) continue;
            var face = colors is null ? baseColor : Average(colors[ia], colors[ib], colors[ic], baseColor);
            var (r, g, bl, al) = FlatShading.Shade(face, normal.Normalized).ToBytes();
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(r, g, bl, al);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.End();
        }
    }

    private static Color Average(Color a, Color b, Color c, Color tint) => new(
        (a.R + b.R + c.R) / 3 * tint.R,
        (a.G + b.G + c.G) / 3 * tint.G,
        (a.B + b.B + c.B) / 3 * tint.B,
        (a.A + b.A + c.A) / 3 * tint.A);
}
