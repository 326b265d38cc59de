namespace Engine.Render;

/// <summary>The names of the shaders every backend provides, and the material properties each one reads.</summary>
public static class BuiltInShaders
{
    /// <summary>Lit, textured with "_MainTex" tinted by "_Color".</summary>
    public const string Standard = "Standard";

    /// <summary>Textured with "_MainTex" tinted by "_Color", no lighting.</summary>
    public const string Unlit = "Unlit";

    /// <summary>Sprites and billboards: texture times vertex colour, alpha blended.</summary>
    public const string Sprite = "Sprite";

    /// <summary>Edge glow of strength "_AllPower".</summary>
    public const string RimLight = "Effects/RimLight";

    /// <summary>While "_IsHit" is 1, the surface is replaced by "_MainColor".</summary>
    public const string HitFlash = "Effects/HitFlash";

    /// <summary>Pixels whose noise value is under "_Amount" are cut away.</summary>
    public const string Dissolve = "Effects/Dissolve";

    /// <summary>"_Color" and "_OutlineColor" with their alpha as the fade.</summary>
    public const string FadeAlpha = "Effects/FadeAlpha";

    /// <summary>Unlit with the main texture moved by the material's main-texture offset.</summary>
    public const string UvScroll = "Effects/UVScroll";

    /// <summary>Projects "_ShadowTex" through "ShadowMatrix".</summary>
    public const string ProjectorShadow = "Effects/ProjectorShadow";

    /// <summary>Screen wipe: a circle of radius "_Value", edge softness "_Value2", over "_ScreenSize" pixels.</summary>
    public const string CircleWipe = "CameraFilterPack/TV_WideScreenCircle";

    public static IReadOnlyList<string> All { get; } =
        [Standard, Unlit, Sprite, RimLight, HitFlash, Dissolve, FadeAlpha, UvScroll, ProjectorShadow, CircleWipe];
}
