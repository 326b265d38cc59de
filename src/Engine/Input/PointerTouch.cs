using Engine.Maths;

namespace Engine.Input;

/// <summary>The pointer seen as one touch: position in pixels with the origin at the bottom-left, movement since last frame, phase.</summary>
public readonly record struct PointerTouch(Vector2 Position, Vector2 Delta, PointerPhase Phase)
{
    /// <summary>Always 0: there is only ever one finger.</summary>
    public int FingerId => 0;
}
