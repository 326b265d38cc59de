/*
 * Checks the numbers handed to the shader programs without opening a window. Material tests put
 * values in a bag, resolve them against a shader's definition and look at the resulting uniform
 * list, including the defaults for what the bag lacks. Lighting tests turn scene settings into
 * uniforms and compare them with the engine's own results. The last test checks the noise pattern
 * that stands in when a dissolve material has no noise texture.
 */
using Engine.Maths;
using Engine.Raylib.Rendering;
using Engine.Render;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>How a material's bag becomes a program's uniforms, and the scene numbers the programs read.</summary>
public sealed class MaterialUniformsTests
{
    [Fact]
    public void Every_engine_shader_name_has_a_program_definition()
    {
        // A shader name added to BuiltInShaders.All without a definition fails here.
        Assert.All(BuiltInShaders.All, name => Assert.NotNull(ShaderDefinition.Find(name)));
        Assert.Equal(ShaderPass.Image, ShaderDefinition.Find(BuiltInShaders.CircleWipe)!.Pass);
        Assert.Equal(ShaderPass.Projector, ShaderDefinition.Find(BuiltInShaders.ProjectorShadow)!.Pass);
        // An unknown name gives null instead of throwing.
        Assert.Null(ShaderDefinition.Find("Mobile/Diffuse"));
    }

    public static TheoryData<string, string, float> FloatCases => new()
    {
        // shader, property, value set in the bag
        { BuiltInShaders.HitFlash, "_IsHit", 1f },
        { BuiltInShaders.Dissolve, "_Amount", 0.5f },
        { BuiltInShaders.RimLight, "_AllPower", 2.5f },
        { BuiltInShaders.CircleWipe, "_Value", 0.3f },
        { BuiltInShaders.CircleWipe, "_Value2", 0.1f },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Floats_in_the_bag_reach_their_uniform(string shader, string property, float value)
    {
        var material = new Material(shader);
        material.SetFloat(property, value);

        // Here the uniform has the same name as the material property, so one string serves for
        // both.
        Assert.Equal(value, Find(shader, material, property).Float);
    }

    [Fact]
    public void Missing_properties_take_the_program_default_so_a_shared_program_keeps_no_earlier_value()
    {
        // Programs are shared between materials and a uniform keeps its last value, so Resolve
        // must list a value for every uniform, set or not. Otherwise a plain object drawn after a
        // hit one would flash as well.
        var flash = ShaderDefinition.HitFlash;
        var hit = new Material(flash.Name);
        hit.SetFloat("_IsHit", 1f);
        hit.SetColor("_MainColor", Color.Red);

        var plain = MaterialUniforms.Resolve(flash, new Material(flash.Name));
        // A null material is allowed and resolves like an empty one.
        var none = MaterialUniforms.Resolve(flash, null);

        Assert.Equal(1f, MaterialUniforms.Resolve(flash, hit).Single(u => u.Uniform == "_IsHit").Float);
        Assert.Equal(new Vector4(1, 0, 0, 1), MaterialUniforms.Resolve(flash, hit).Single(u => u.Uniform == "_MainColor").Vector);
        // Both cases must give no hit and white for the two colours.
        foreach (var values in new[] { plain, none })
        {
            Assert.Equal(0f, values.Single(u => u.Uniform == "_IsHit").Float);
            Assert.Equal(new Vector4(1, 1, 1, 1), values.Single(u => u.Uniform == "_MainColor").Vector);
            Assert.Equal(new Vector4(1, 1, 1, 1), values.Single(u => u.Uniform == "_Color").Vector);
        }
    }

    [Fact]
    public void Colours_and_vectors_both_fill_vector_uniforms_with_colours_first()
    {
        var material = new Material(BuiltInShaders.CircleWipe);
        material.SetVector("_ScreenSize", new Vector4(640, 360, 0, 0));
        Assert.Equal(new Vector4(640, 360, 0, 0), Find(BuiltInShaders.CircleWipe, material, "_ScreenSize").Vector);

        var fade = new Material(BuiltInShaders.FadeAlpha);
        // Both kinds are set under one name with different values, so the result shows which one
        // wins: the colour, although a vector is there too.
        fade.SetVector("_Color", new Vector4(0, 0, 0, 0));
        fade.SetColor("_Color", new Color(1, 1, 1, 0.5f));
        Assert.Equal(new Vector4(1, 1, 1, 0.5f), Find(BuiltInShaders.FadeAlpha, fade, "_Color").Vector);
    }

    [Fact]
    public void Textures_matrices_and_the_main_texture_transform_are_mapped()
    {
        var noise = new Texture(2, 2);
        var dissolve = new Material(BuiltInShaders.Dissolve) { MainTextureOffset = new Vector2(0.25f, 0.5f), MainTextureScale = new Vector2(2, 3) };
        dissolve.SetTexture("_NoiseTex", noise);
        var main = new Texture(1, 1);
        dissolve.SetTexture(MaterialUniforms.MainTexture, main);

        Assert.Same(noise, Find(BuiltInShaders.Dissolve, dissolve, "_NoiseTex").Texture);
        // Without a texture in the bag, the uniform carries the kind of fallback to bind, here
        // noise.
        Assert.Equal(FallbackTexture.Noise, Find(BuiltInShaders.Dissolve, new Material(BuiltInShaders.Dissolve), "_NoiseTex").Fallback);
        // The material's main texture arrives under another name, texture0, the one raylib gives
        // its first texture.
        Assert.Same(main, Find(BuiltInShaders.Dissolve, dissolve, "texture0").Texture);
        // Scale and offset are packed into one vector: scale in x and y, offset in z and w. Scale
        // (2, 3) with offset (0.25, 0.5) gives (2, 3, 0.25, 0.5), and the neutral value is (1, 1,
        // 0, 0).
        Assert.Equal(new Vector4(2, 3, 0.25f, 0.5f), Find(BuiltInShaders.Dissolve, dissolve, MaterialUniforms.MainTextureTransform).Vector);
        Assert.Equal(new Vector4(1, 1, 0, 0), Find(BuiltInShaders.Unlit, null, MaterialUniforms.MainTextureTransform).Vector);

        var projector = new Material(BuiltInShaders.ProjectorShadow);
        var matrix = Matrix4x4.Translate(new Vector3(1, 2, 3));
        projector.SetMatrix("ShadowMatrix", matrix);
        Assert.Equal(matrix, Find(BuiltInShaders.ProjectorShadow, projector, "ShadowMatrix").Matrix);
        Assert.Equal(Matrix4x4.Identity, Find(BuiltInShaders.ProjectorShadow, null, "ShadowMatrix").Matrix);
        // The projector's program has no main texture transform, so none may be listed for it.
        Assert.DoesNotContain(MaterialUniforms.Resolve(ShaderDefinition.ProjectorShadow, projector), u => u.Uniform == MaterialUniforms.MainTextureTransform);
    }

    [Fact]
    public void Properties_a_program_does_not_read_and_values_that_are_not_numbers_are_left_out()
    {
        var material = new Material(BuiltInShaders.HitFlash);
        material.SetFloat("_Unknown", 3f);
        // NaN counts as not set, so the default of 0 is used instead of reaching the shader.
        material.SetFloat("_IsHit", float.NaN);

        var values = MaterialUniforms.Resolve(ShaderDefinition.HitFlash, material);

        Assert.DoesNotContain(values, u => u.Uniform == "_Unknown");
        Assert.Equal(0f, values.Single(u => u.Uniform == "_IsHit").Float);
    }

    [Theory]
    [InlineData(AmbientSource.Flat)]
    [InlineData(AmbientSource.Trilight)]
    [InlineData(AmbientSource.Skybox)]
    public void Ambient_colours_blend_to_what_the_scene_lighting_gives_for_a_normal(AmbientSource source)
    {
        // All four colours differ, so a source that picks the wrong one gives a visible
        // difference. The intensity is not 1, so leaving it out on one side would show too.
        var lighting = new SceneLighting
        {
            AmbientSource = source,
            AmbientLight = new Color(0.9f, 0.1f, 0.2f),
            AmbientSkyColor = new Color(0.2f, 0.4f, 0.8f),
            AmbientEquatorColor = new Color(0.5f, 0.5f, 0.1f),
            AmbientGroundColor = new Color(0.1f, 0.3f, 0.0f),
            AmbientIntensity = 1.5f,
        };
        var uniforms = LightingUniforms.From(lighting);

        // Straight up, straight down, level and two slanted normals reach both ends, the middle
        // and both halves of the blend. Two are not unit length, so normalising matters.
        foreach (var normal in new[] { Vector3.Up, new Vector3(0, -1, 0), Vector3.Right, new Vector3(0, 0.5f, 1), new Vector3(1, -0.3f, 0) })
        {
            // The shader's blend, written out.
            var up = normal.Normalized.Y;
            // Height of the normal picks the half: from equator to sky when y is 0 or more, from
            // equator to ground below. For (1, -0.3, 0) the unit y is about -0.287, so the colour
            // lies 0.287 of the way to the ground; a level normal gives the equator colour alone.
            var (from, to, t) = up >= 0 ? (uniforms.AmbientEquator, uniforms.AmbientSky, up) : (uniforms.AmbientEquator, uniforms.AmbientGround, -up);
            var expected = lighting.AmbientFor(normal);
            Assert.Equal(expected.R, from.X + (to.X - from.X) * t, 4);
            Assert.Equal(expected.G, from.Y + (to.Y - from.Y) * t, 4);
            Assert.Equal(expected.B, from.Z + (to.Z - from.Z) * t, 4);
        }
    }

    [Theory]
    [InlineData(false, FogFalloff.Linear, 0.01f, LightingUniforms.FogOff, 0.01f)]
    [InlineData(true, FogFalloff.Linear, 0.01f, LightingUniforms.FogLinear, 0.01f)]
    [InlineData(true, FogFalloff.Exponential, 0.02f, LightingUniforms.FogExponential, 0.02f)]
    [InlineData(true, FogFalloff.ExponentialSquared, -1f, LightingUniforms.FogExponentialSquared, 0f)]
    [InlineData(true, FogFalloff.Exponential, float.NaN, LightingUniforms.FogExponential, 0f)]
    public void Fog_settings_become_a_mode_and_safe_numbers(bool on, FogFalloff falloff, float density, int mode, float shaderDensity)
    {
        // Start, end and colour are the same in every row; only the switch, the falloff and the
        // density vary.
        var lighting = new SceneLighting { Fog = on, FogFalloff = falloff, FogDensity = density, FogColor = new Color(0.1f, 0.2f, 0.3f), FogStartDistance = 2, FogEndDistance = 9 };

        var uniforms = LightingUniforms.From(lighting);

        // Switching fog off changes the mode alone and leaves the density at 0.01. A density of -1
        // or NaN becomes 0, whatever the falloff.
        Assert.Equal((mode, shaderDensity, 2f, 9f), (uniforms.FogMode, uniforms.FogDensity, uniforms.FogStart, uniforms.FogEnd));
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), uniforms.FogColor);
    }

    [Fact]
    public void The_fallback_noise_cuts_nothing_at_zero_everything_at_one_and_about_half_at_a_half()
    {
        var pixels = NoisePattern.Pixels();
        // Four bytes per pixel, of which the first is read and scaled to the range 0 to 1.
        var values = Enumerable.Range(0, NoisePattern.Size * NoisePattern.Size).Select(i => pixels[i * 4] / 255f).ToList();

        // A pixel is cut when its noise is below the amount. Nothing lies below 0, and since no
        // byte may be 255, everything lies below 1.
        Assert.All(values, v => Assert.True(v < 1f));
        Assert.InRange(values.Count(v => v < 0.5f) / (double)values.Count, 0.45, 0.55);
        // A second call must give the same bytes, so the pattern cannot depend on a random seed.
        Assert.Equal(pixels, NoisePattern.Pixels());
    }

    /// <summary>
    /// Single throws when the uniform is missing or listed twice, so every lookup also checks that
    /// a program gets exactly one value per name.
    /// </summary>
    private static UniformValue Find(string shader, Material? material, string uniform) =>
        MaterialUniforms.Resolve(ShaderDefinition.Find(shader)!, material).Single(u => u.Uniform == uniform);
}
