namespace Engine.Render;

/// <summary>Whether baked lightmaps carry a dominant light direction beside their colour.</summary>
public enum LightmapStyle
{
    NonDirectional,
    Directional,
}
