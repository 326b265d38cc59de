/*
 * Checks that a copied material is independent of its source, and that shader lookup by name
 * handles built-in, unknown and registered names. The registry is static state, so the second test
 * resets it before it starts and again after registering its own shader.
 */
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;

namespace Engine.Tests.Render;

public class MaterialAndShaderTests
{
    [Fact]
    public void Matrices_and_texture_placement_travel_with_copies()
    {
        var m = new Material(ShaderRegistry.Find(BuiltInShaders.ProjectorShadow)!);
        var matrix = Matrix4x4.Translate(new Vector3(1, 2, 3));
        m.SetMatrix("ShadowMatrix", matrix);
        m.MainTextureOffset = new Vector2(0.5f, 0.25f);
        m.MainTextureScale = new Vector2(2, 2);

        var copy = new Material(m);
        // The source changes after the copy is taken, so the checks below fail if the two
        // materials share property storage.
        m.SetMatrix("ShadowMatrix", Matrix4x4.Identity);
        m.MainTextureOffset = Vector2.Zero;

        Assert.Equal(BuiltInShaders.ProjectorShadow, copy.ShaderName);
        Assert.Equal(matrix, copy.GetMatrix("ShadowMatrix"));
        Assert.True(copy.HasProperty("ShadowMatrix"));
        Assert.Equal(new Vector2(0.5f, 0.25f), copy.MainTextureOffset);
        Assert.Equal(new Vector2(2, 2), copy.MainTextureScale);
        // Reading a matrix that was never set yields identity, not an exception.
        Assert.Equal(Matrix4x4.Identity, copy.GetMatrix("missing"));
    }

    [Fact]
    public void The_registry_knows_the_built_in_names_and_reports_unknown_ones_once()
    {
        ShaderRegistry.Reset();
        using var log = new LogCapture();
        foreach (var name in BuiltInShaders.All) Assert.Equal(name, ShaderRegistry.Find(name)!.Name);
        Assert.Same(ShaderRegistry.Find(BuiltInShaders.CircleWipe), ShaderRegistry.Find("CameraFilterPack/TV_WideScreenCircle"));

        Assert.Null(ShaderRegistry.Find("Custom/Water"));
        Assert.Null(ShaderRegistry.Find("Custom/Water"));
        // Two failed lookups of the same name must leave one warning, which keeps a lookup
        // repeated every frame from flooding the log.
        Assert.Single(log.Entries, e => e.Kind == LogKind.Warning && e.Message.Contains("Custom/Water", StringComparison.Ordinal));

        var water = ShaderRegistry.Register("Custom/Water");
        Assert.Same(water, ShaderRegistry.Find("Custom/Water"));
        ShaderRegistry.Reset();
        Assert.False(ShaderRegistry.Contains("Custom/Water"));
    }
}
