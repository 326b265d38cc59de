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

    /// <summary>Drawn this frame: enabled, alive and its object active.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;
}
