namespace Engine.Tween;

/// <summary>Reads the value a tween drives.</summary>
public delegate T TweenGetter<out T>();
