namespace Engine.UI;

/// <summary>Runs when a UI tween completes.</summary>
public delegate void UITweenCallback();
