namespace Engine.Raylib.Rendering;

/// <summary>How the backend draws with a program.</summary>
public enum ShaderPass
{
    /// <summary>Meshes, sprites and particles in a camera's world.</summary>
    Surface,
    /// <summary>Drawn again over the surfaces a projector covers.</summary>
    Projector,
    /// <summary>A full-screen pass over a camera's image.</summary>
    Image,
}
