using Engine.Maths;

namespace Engine.Render;

/// <summary>
/// The global render settings of one player: installed lightmaps, ambient light, fog and the culling inversion.
/// Scene code writes them; the backend reads them every frame. The fog and ambient formulas live here so the
/// backend's shaders and headless tests agree on the same numbers.
/// </summary>
public sealed class SceneLighting
{
    private readonly List<Lightmap> lightmaps = [];

    /// <summary>The installed lightmaps; a visual's <see cref="Visual.LightmapIndex"/> points into this list.</summary>
    public IReadOnlyList<Lightmap> Lightmaps => lightmaps;

    public LightmapStyle LightmapStyle { get; set; } = LightmapStyle.NonDirectional;

    public AmbientSource AmbientSource { get; set; } = AmbientSource.Skybox;
    public Color AmbientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f);
    public Color AmbientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f);
    public Color AmbientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f);

    /// <summary>The flat ambient colour.</summary>
    public Color AmbientLight { get; set; } = new(0.212f, 0.227f, 0.259f);

    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public FogFalloff FogFalloff { get; set; } = FogFalloff.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Draw back faces instead of front faces (a mirrored projection turns the winding around).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>Replaces the installed lightmaps (null entries are kept as empty slots so indices stay put).</summary>
    public void SetLightmaps(IEnumerable<Lightmap?> maps)
    {
        ArgumentNullException.ThrowIfNull(maps);
        lightmaps.Clear();
        foreach (var map in maps) lightmaps.Add(map ?? new Lightmap(null));
    }

    /// <summary>The lightmap at an index, or null when the index is outside the list (-1 means none).</summary>
    public Lightmap? LightmapAt(int index) => index >= 0 && index < lightmaps.Count ? lightmaps[index] : null;

    /// <summary>
    /// How much of an object's own colour survives at <paramref name="distance"/>: 1 = no fog, 0 = all fog colour.
    /// Always 1 with fog off. Degenerate settings (start at or past end, negative density) never give NaN.
    /// </summary>
    public float FogVisibility(float distance)
    {
        if (!Fog || float.IsNaN(distance)) return 1f;
        distance = MathF.Max(0f, distance);
        var density = MathF.Max(0f, FogDensity);
        var f = FogFalloff switch
        {
            FogFalloff.Linear => FogEndDistance > FogStartDistance
                ? (FogEndDistance - distance) / (FogEndDistance - FogStartDistance)
                : distance < FogEndDistance ? 1f : 0f,
            FogFalloff.Exponential => MathF.Exp(-density * distance),
            _ => MathF.Exp(-(density * distance) * (density * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }

    /// <summary>The ambient colour for a surface facing <paramref name="normal"/>, intensity applied.</summary>
    public Color AmbientFor(Vector3 normal)
    {
        var baseColor = AmbientSource switch
        {
            AmbientSource.Flat => AmbientLight,
            AmbientSource.Trilight => Trilight(normal.Normalized.Y, AmbientSkyColor, AmbientEquatorColor, AmbientGroundColor),
            _ => Trilight(normal.Normalized.Y, AmbientSkyColor, AmbientSkyColor, AmbientSkyColor),
        };
        var k = MathF.Max(0f, AmbientIntensity);
        return new Color(baseColor.R * k, baseColor.G * k, baseColor.B * k, baseColor.A);
    }

    private static Color Trilight(float up, Color sky, Color equator, Color ground)
    {
        var (from, to, t) = up >= 0 ? (equator, sky, up) : (equator, ground, -up);
        return new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
    }
}
