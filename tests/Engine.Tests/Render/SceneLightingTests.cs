/*
 * Checks the fog, ambient light and lightmap settings of a scene. Fog and ambient are computed by
 * a SceneLighting created on its own, without a player. Lightmaps are read through a player's
 * Lighting, with each visual storing only an index and a scale and offset into that list.
 */
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Render;

public class SceneLightingTests
{
    /// <summary>
    /// Visibility is 1 when clear and 0 when fully fogged. Linear is (end - distance) / (end -
    /// start), clamped: (10 - 5) / 10 = 0.5, while distance 20 gives -1 and becomes 0. Exponential
    /// is e^-(density x distance), and the squared mode squares that product first: 0.1 x 20 = 2
    /// gives e^-4 = 0.01832. At a product of 1 the two modes agree.
    /// </summary>
    [Theory]
    [InlineData(FogFalloff.Linear, 0f, 10f, 0f, 5f, 0.5f)]
    [InlineData(FogFalloff.Linear, 0f, 10f, 0f, 20f, 0f)]
    [InlineData(FogFalloff.Linear, 0f, 10f, 0f, -3f, 1f)]
    [InlineData(FogFalloff.Linear, 10f, 10f, 0f, 9f, 1f)] // start == end: a step, not a division by zero
    [InlineData(FogFalloff.Linear, 10f, 10f, 0f, 11f, 0f)]
    [InlineData(FogFalloff.Exponential, 0f, 0f, 0.1f, 10f, 0.36788f)]
    [InlineData(FogFalloff.ExponentialSquared, 0f, 0f, 0.1f, 10f, 0.36788f)]
    [InlineData(FogFalloff.ExponentialSquared, 0f, 0f, 0.1f, 20f, 0.01832f)]
    [InlineData(FogFalloff.Exponential, 0f, 0f, -1f, 10f, 1f)] // negative density means no fog
    public void Fog_visibility_follows_its_mode(FogFalloff mode, float start, float end, float density, float distance, float expected)
    {
        var settings = new SceneLighting
        {
            Fog = true,
            FogFalloff = mode,
            FogStartDistance = start,
            FogEndDistance = end,
            FogDensity = density,
        };

        var v = settings.FogVisibility(distance);
        Assert.False(float.IsNaN(v));
        Assert.Equal(expected, v, 4);
        // With fog switched off the remaining settings no longer matter and everything is fully
        // visible.
        settings.Fog = false;
        Assert.Equal(1f, settings.FogVisibility(distance));
    }

    [Fact]
    public void Ambient_colour_by_mode_and_intensity()
    {
        var settings = new SceneLighting
        {
            AmbientSource = AmbientSource.Trilight,
            AmbientSkyColor = new Color(1, 0, 0),
            AmbientEquatorColor = new Color(0, 1, 0),
            AmbientGroundColor = new Color(0, 0, 1),
            AmbientLight = new Color(0.5f, 0.5f, 0.5f),
            AmbientIntensity = 2f,
        };

        // Trilight picks the colour by the direction's vertical part, and the intensity of 2
        // doubles it without clamping at 1.
        Assert.Equal(new Color(2, 0, 0), settings.AmbientFor(Vector3.Up));
        Assert.Equal(new Color(0, 2, 0), settings.AmbientFor(Vector3.Right));
        Assert.Equal(new Color(0, 0, 2), settings.AmbientFor(Vector3.Down));
        // A zero vector has no vertical part, so it gets the equator colour, like a sideways
        // direction.
        Assert.Equal(new Color(0, 2, 0), settings.AmbientFor(Vector3.Zero));
        settings.AmbientSource = AmbientSource.Flat;
        // Flat mode ignores direction and uses AmbientLight: 0.5 x 2 = 1.
        Assert.Equal(new Color(1, 1, 1), settings.AmbientFor(Vector3.Down));
    }

    [Fact]
    public void Lightmaps_are_per_player_and_visuals_point_into_them()
    {
        using var test = new TestPlayer();
        var lighting = test.Player.Lighting;
        Assert.Empty(lighting.Lightmaps);
        var colour = new Texture(4, 4);
        var dir = new Texture(4, 4);
        // The null entry keeps its slot: index 1 returns a lightmap without a colour texture,
        // while indices outside the list return null.
        lighting.SetLightmaps([new Lightmap(colour, dir), null]);
        lighting.LightmapStyle = LightmapStyle.Directional;

        var visual = new SceneObject("floor").AddComponent<MeshVisual>();
        // A new visual starts at -1, which LightmapAt answers with null, so it uses no lightmap
        // until one is assigned.
        Assert.Equal(-1, visual.LightmapIndex);
        Assert.Equal(new Vector4(1, 1, 0, 0), visual.LightmapScaleOffset);
        visual.LightmapIndex = 0;
        visual.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);

        Assert.Same(colour, lighting.LightmapAt(visual.LightmapIndex)!.Color);
        Assert.Same(dir, lighting.LightmapAt(0)!.Direction);
        Assert.Null(lighting.LightmapAt(1)!.Color);
        Assert.Null(lighting.LightmapAt(2));
        Assert.Null(lighting.LightmapAt(-1));

        using var other = new TestPlayer();
        // The first player is still alive with its lightmaps set, so an empty list here shows they
        // are not shared.
        Assert.Empty(other.Player.Lighting.Lightmaps);
    }
}
