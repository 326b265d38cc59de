namespace Engine.Render;

/// <summary>
/// One effect's step over a camera image of a known size. The effect records its choice here; the backend
/// then draws the image through the chosen material (or copies it). Kept as data so effects test headless.
/// </summary>
public sealed class ImageEffectPass
{
    public ImageEffectPass(int sourceWidth, int sourceHeight)
    {
        SourceWidth = Math.Max(0, sourceWidth);
        SourceHeight = Math.Max(0, sourceHeight);
    }

    public int SourceWidth { get; }
    public int SourceHeight { get; }

    /// <summary>The material the image goes through, or null for an unchanged copy.</summary>
    public Material? Material { get; private set; }

    public void Copy() => Material = null;

    public void Apply(Material material) => Material = material ?? throw new ArgumentNullException(nameof(material));
}
