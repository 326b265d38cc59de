using Engine.Maths;
using Engine.Render;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A named program as data: its fragment source, how it is drawn, and the material properties it reads with
/// their defaults. Kept apart from the GPU so the property mapping tests without a window. Only Standard is
/// lit; every surface program takes fog and, on lightmapped visuals, the lightmap.
/// </summary>
public sealed record ShaderDefinition(string Name, string FragmentSource, ShaderPass Pass, IReadOnlyList<ShaderProperty> Properties, bool Lit = false, bool WritesDepth = true)
{
    private static readonly Vector4 White = new(1, 1, 1, 1);

    /// <summary>Main texture and tint, read by every surface program.</summary>
    private static readonly ShaderProperty[] SurfaceProperties =
    [
        ShaderProperty.Texture(MaterialUniforms.MainTexture, uniform: "texture0"),
        ShaderProperty.Vector("_Color", White),
    ];

    public static ShaderDefinition Standard { get; } = Surface(BuiltInShaders.Standard, ShaderSources.Surface, lit: true);
    public static ShaderDefinition Unlit { get; } = Surface(BuiltInShaders.Unlit, ShaderSources.Surface);
    public static ShaderDefinition Sprite { get; } = Surface(BuiltInShaders.Sprite, ShaderSources.Surface, writesDepth: false);

    public static ShaderDefinition RimLight { get; } = Surface(BuiltInShaders.RimLight, ShaderSources.RimLight,
        extra: [ShaderProperty.Float("_AllPower", 1f), ShaderProperty.Vector("_RimColor", White), ShaderProperty.Float("_RimPower", 2f)]);

    public static ShaderDefinition HitFlash { get; } = Surface(BuiltInShaders.HitFlash, ShaderSources.HitFlash,
        extra: [ShaderProperty.Float("_IsHit", 0f), ShaderProperty.Vector("_MainColor", White)]);

    public static ShaderDefinition Dissolve { get; } = Surface(BuiltInShaders.Dissolve, ShaderSources.Dissolve,
        extra: [ShaderProperty.Float("_Amount", 0f), ShaderProperty.Texture("_NoiseTex", FallbackTexture.Noise)]);

    /// <summary>Blended by the alpha of "_Color" and never hides what lies behind it. There is no outline to draw, so "_OutlineColor" is not read.</summary>
    public static ShaderDefinition FadeAlpha { get; } = Surface(BuiltInShaders.FadeAlpha, ShaderSources.Surface, writesDepth: false);

    public static ShaderDefinition UvScroll { get; } = Surface(BuiltInShaders.UvScroll, ShaderSources.Surface);

    public static ShaderDefinition ProjectorShadow { get; } = new(BuiltInShaders.ProjectorShadow, ShaderSources.ProjectorShadow, ShaderPass.Projector,
        [ShaderProperty.Texture("_ShadowTex"), ShaderProperty.Matrix("ShadowMatrix"), ShaderProperty.Vector("_Color", new Vector4(0, 0, 0, 1))], WritesDepth: false);

    public static ShaderDefinition CircleWipe { get; } = new(BuiltInShaders.CircleWipe, ShaderSources.CircleWipe, ShaderPass.Image,
        [ShaderProperty.Float("_Value", 0f), ShaderProperty.Float("_Value2", 0.05f), ShaderProperty.Vector("_ScreenSize", new Vector4(1, 1, 0, 0))], WritesDepth: false);

    /// <summary>The copy step of image effects; not a name materials use.</summary>
    public static ShaderDefinition Copy { get; } = new("Hidden/Copy", ShaderSources.Copy, ShaderPass.Image, [], WritesDepth: false);

    /// <summary>Every program the backend compiles under a material-facing name.</summary>
    public static IReadOnlyList<ShaderDefinition> BuiltIn { get; } =
        [Standard, Unlit, Sprite, RimLight, HitFlash, Dissolve, FadeAlpha, UvScroll, ProjectorShadow, CircleWipe];

    public static ShaderDefinition? Find(string name) => BuiltIn.FirstOrDefault(d => d.Name == name);

    private static ShaderDefinition Surface(string name, string source, bool lit = false, bool writesDepth = true, ShaderProperty[]? extra = null) =>
        new(name, source, ShaderPass.Surface, [.. SurfaceProperties, .. extra ?? []], lit, writesDepth);
}
