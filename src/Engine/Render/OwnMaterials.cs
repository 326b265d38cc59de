using System.Runtime.CompilerServices;

namespace Engine.Render;

/// <summary>
/// Effects change material values on one visual without touching others that share the material: the first
/// call gives the visual its own copy and later calls return that copy, until the visual is handed a new material.
/// </summary>
public static class OwnMaterials
{
    private static readonly ConditionalWeakTable<Visual, Material> owned = new();

    /// <summary>The visual's own copy of its material (made on first use), or null when it has none.</summary>
    public static Material? OwnMaterial(this Visual visual)
    {
        ArgumentNullException.ThrowIfNull(visual);
        var current = visual.Material;
        if (current is null) return null;
        if (owned.TryGetValue(visual, out var copy) && copy == current) return copy;
        copy = new Material(current);
        visual.Material = copy;
        owned.AddOrUpdate(visual, copy);
        return copy;
    }
}
