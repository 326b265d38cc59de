using Engine.Maths;

namespace Engine.Animation;

/// <summary>One key of a curve: a value at a time in seconds.</summary>
public readonly record struct Vector3Key(float Time, Vector3 Value);
