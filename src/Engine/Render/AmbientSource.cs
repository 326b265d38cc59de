namespace Engine.Render;

/// <summary>Where ambient light comes from.</summary>
public enum AmbientSource
{
    /// <summary>From the sky colour, as if lit by a sky dome; the backend treats it like a trilight of sky colours.</summary>
    Skybox,
    /// <summary>Sky from above, equator from the sides, ground from below.</summary>
    Trilight,
    /// <summary>One colour from everywhere: <see cref="SceneLighting.AmbientLight"/>.</summary>
    Flat,
}
