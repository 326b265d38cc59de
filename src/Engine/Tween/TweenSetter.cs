namespace Engine.Tween;

/// <summary>Writes the value a tween drives.</summary>
public delegate void TweenSetter<in T>(T value);
