using Engine.Maths;
using Engine.Render;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The scene-wide numbers the surface programs read, taken from a player's lighting once per frame. Ambient
/// comes as three colours with the intensity applied (flat and sky sources repeat one colour), so the
/// shader's blend gives what <see cref="SceneLighting.AmbientFor"/> gives.
/// </summary>
public readonly record struct LightingUniforms(Vector3 AmbientSky, Vector3 AmbientEquator, Vector3 AmbientGround, int FogMode, Vector3 FogColor, float FogDensity, float FogStart, float FogEnd)
{
    public const int FogOff = 0;
    public const int FogLinear = 1;
    public const int FogExponential = 2;
    public const int FogExponentialSquared = 3;

    public static LightingUniforms From(SceneLighting lighting)
    {
        ArgumentNullException.ThrowIfNull(lighting);
        var k = Finite(MathF.Max(0f, lighting.AmbientIntensity));
        Vector3 Scaled(Color c) => new(c.R * k, c.G * k, c.B * k);
        var (sky, equator, ground) = lighting.AmbientSource switch
        {
            AmbientSource.Flat => (lighting.AmbientLight, lighting.AmbientLight, lighting.AmbientLight),
            AmbientSource.Trilight => (lighting.AmbientSkyColor, lighting.AmbientEquatorColor, lighting.AmbientGroundColor),
            _ => (lighting.AmbientSkyColor, lighting.AmbientSkyColor, lighting.AmbientSkyColor),
        };
        var mode = !lighting.Fog ? FogOff : lighting.FogFalloff switch
        {
            FogFalloff.Linear => FogLinear,
            FogFalloff.Exponential => FogExponential,
            _ => FogExponentialSquared,
        };
        var fog = lighting.FogColor;
        return new LightingUniforms(Scaled(sky), Scaled(equator), Scaled(ground), mode, new Vector3(fog.R, fog.G, fog.B),
            Finite(MathF.Max(0f, lighting.FogDensity)), Finite(lighting.FogStartDistance), Finite(lighting.FogEndDistance));
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
