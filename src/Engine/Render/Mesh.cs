using Engine.Maths;

namespace Engine.Render;

/// <summary>Triangles as plain arrays: positions, optional texture coordinates and colours per vertex, and indices in threes.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public Color[] Colors { get; set; } = [];
    public int[] Triangles { get; set; } = [];

    /// <summary>Goes up when the arrays are replaced or edited (call <see cref="MarkChanged"/>), so the backend uploads again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>A unit quad in the x/y plane, centred on the origin.</summary>
    public static Mesh Quad() => new()
    {
        Name = "Quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Triangles = [0, 2, 1, 0, 3, 2],
    };
}
