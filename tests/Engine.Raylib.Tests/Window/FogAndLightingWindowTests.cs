/*
 * Renders four quads in one foggy scene and compares the pixel at the centre of each with a colour
 * computed on the CPU. The expected colours come from the same lighting object the player draws
 * with, through FogVisibility and AmbientFor, so the test checks that the picture agrees with
 * those methods rather than with fixed numbers. Lighting, camera and quads must be in place before
 * SceneShot.Take steps and draws the player.
 */
using Engine.Maths;
using Engine.Raylib.Rendering;
using Engine.Render;
using Engine.Scene;

namespace Engine.Raylib.Tests.Window;

/// <summary>The scene's fog, ambient light and lightmaps as the window shows them, against the lighting's own formulas.</summary>
[Collection(DisplayCollection.Name)]
public sealed class FogAndLightingWindowTests(TestDisplay display) : IDisposable
{
    private const int Width = 320;
    private const int Height = 200;
    private static readonly Color Fog = new(0.2f, 0.4f, 0.9f);
    private readonly TempPlayer temp = new(Width, Height);

    [Fact]
    public void Fog_thickens_with_distance_ambient_tints_lit_surfaces_and_lightmaps_multiply_by_scale_and_offset()
    {
        var lighting = temp.Player.Lighting;
        lighting.Fog = true;
        lighting.FogFalloff = FogFalloff.Linear;
        lighting.FogColor = Fog;
        lighting.FogStartDistance = 0;
        lighting.FogEndDistance = 20;
        lighting.AmbientSource = AmbientSource.Flat;
        lighting.AmbientLight = new Color(0.5f, 0.1f, 0.1f);
        // The right half of a red | green lightmap.
        lighting.SetLightmaps([new Lightmap(new Texture(2, 1, [255, 0, 0, 255, 0, 255, 0, 255]))]);

        // Perspective from the origin down +z: at depth 4 the view is 4.62 units high; at depth 16, 18.5.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        Quad("near", new Vector3(-2.2f, 0, 4), 1, BuiltInShaders.Unlit);
        // At depth 16 a unit is 200 / 18.5, about 10.8 pixels, so y 6 lands 65 rows above the
        // middle, at row 35. Size 4 here looks as large as size 1 at depth 4.
        Quad("far", new Vector3(0, 6, 16), 4, BuiltInShaders.Unlit);
        Quad("lit", new Vector3(2.2f, 0, 4), 1, BuiltInShaders.Standard);
        var mapped = Quad("lightmapped", new Vector3(0, 0, 4), 1, BuiltInShaders.Unlit);
        mapped.LightmapIndex = 0;
        // Scale 0.5 and offset 0.5 map u to 0.5..1, so the quad's middle reads 0.5 * 0.5 + 0.5 =
        // 0.75, the centre of the green texel.
        mapped.LightmapScaleOffset = new Vector4(0.5f, 1, 0.5f, 0);

        var image = SceneShot.Take(display, temp, Width, Height);

        // The cleared background must stay black: fog applies to drawn surfaces only.
        Assert.Equal(DrawColor.Black, image[5, 5]);
        AssertNear(Fogged(Color.White, lighting.FogVisibility(4)), image[65, 100], "near quad");
        AssertNear(Fogged(Color.White, lighting.FogVisibility(16)), image[160, 35], "far quad");
        var lit = FlatShading.Shade(Color.White, Vector3.Back, lighting.AmbientFor(Vector3.Back));
        // Channels are capped before the fog blend. A red of 1.2 left uncapped would blend to 1.0
        // at visibility 0.8, where a capped one gives 0.84.
        lit = new Color(MathF.Min(1, lit.R), MathF.Min(1, lit.G), MathF.Min(1, lit.B));
        AssertNear(Fogged(lit, lighting.FogVisibility(4)), image[255, 100], "lit quad");
        AssertNear(Fogged(Color.Green, lighting.FogVisibility(4)), image[160, 100], "lightmapped quad");
    }

    private static MeshVisual Quad(string name, Vector3 position, float size, string shader)
    {
        var quad = new SceneObject(name).AddComponent<MeshVisual>();
        quad.Mesh = Mesh.Quad();
        quad.Material = new Material(shader);
        quad.Transform.Position = position;
        quad.Transform.LocalScale = new Vector3(size, size, 1);
        return quad;
    }

    /// <summary>
    /// Blends from the fog colour at visibility 0 to the surface colour at 1; at 0.8, white becomes
    /// (0.84, 0.88, 0.98).
    /// </summary>
    private static DrawColor Fogged(Color surface, float visibility) => TextPainter.ToDrawColor(new Color(
        Fog.R + (surface.R - Fog.R) * visibility, Fog.G + (surface.G - Fog.G) * visibility, Fog.B + (surface.B - Fog.B) * visibility));

    private static void AssertNear(DrawColor expected, DrawColor actual, string what) =>
        Assert.True(SceneShot.Near(expected, actual), $"{what}: {actual}, expected about {expected}");

    public void Dispose() => temp.Dispose();
}
