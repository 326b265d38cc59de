using Engine.Maths;
using Raylib_cs;
using Color = Engine.Maths.Color;
using Mesh = Engine.Render.Mesh;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Sends a mesh's triangles in world space, each vertex with its face's normal, its texture coordinate and
/// colour (white when the mesh has none); the current program lights and tints them. Meant for the few simple
/// meshes the client shows, not for large models: vertices go through rlgl's batch.
/// </summary>
internal static class MeshPainter
{
    public static void Draw(Mesh mesh, Matrix4x4 localToWorld)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.Triangles;
        var colors = mesh.Colors.Length == vertices.Length ? mesh.Colors : null;
        var uvs = mesh.Uvs.Length == vertices.Length ? mesh.Uvs : null;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
            if ((uint)ia >= vertices.Length || (uint)ib >= vertices.Length || (uint)ic >= vertices.Length) continue;
            var a = localToWorld.MultiplyPoint(vertices[ia]);
            var b = localToWorld.MultiplyPoint(vertices[ib]);
            var c = localToWorld.MultiplyPoint(vertices[ic]);
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared < 1e-12f) continue;
            normal = normal.Normalized;
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(DrawMode.Triangles);
            Vertex(a, normal, uvs?[ia], colors?[ia]);
            Vertex(b, normal, uvs?[ib], colors?[ib]);
            Vertex(c, normal, uvs?[ic], colors?[ic]);
            Rlgl.End();
        }
    }

    private static void Vertex(Vector3 p, Vector3 normal, Vector2? uv, Color? color)
    {
        var (r, g, b, a) = (color ?? Color.White).ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv?.X ?? 0, uv?.Y ?? 0);
        Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
