namespace Engine.Tween;

/// <summary>A tween's completion or update callback.</summary>
public delegate void TweenCallback();
