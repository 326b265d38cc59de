namespace Engine.Animation;

/// <summary>The transform value a curve drives (all local).</summary>
public enum TransformProperty
{
    Position,
    /// <summary>Euler degrees.</summary>
    Rotation,
    Scale,
}
