namespace Engine.Cameras;

/// <summary>How a position on a rail is measured.</summary>
public enum RailUnits
{
    /// <summary>Point index plus fraction: 1.5 is half-way between points 1 and 2.</summary>
    PathUnits,
    /// <summary>World distance along the rail from its start.</summary>
    Distance,
    /// <summary>Share of the whole length, 0 to 1.</summary>
    Normalized,
}
