using Engine.Maths;
using Engine.Scene;

namespace Engine.Render;

/// <summary>Base of everything the backend draws through a camera. Layer and placement come from the scene object.</summary>
public abstract class Visual : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>May be null: the backend then uses its default look.</summary>
    public Material? Material { get; set; }

    /// <summary>Draw order among visuals of the same queue; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Named group in the draw order, ranked by <see cref="SortingLayers"/> ("Default" unless scene data says otherwise).</summary>
    public string SortingLayer { get; set; } = "Default";

    /// <summary>Index into the player's installed lightmaps; -1 = not lightmapped.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Where this visual sits in its lightmap: scale x, y, then offset x, y.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Drawn this frame: enabled, alive and its object active.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;
}
