namespace Engine.UI;

/// <summary>A UI timer's callback; gets the parameter given when the timer was added.</summary>
public delegate void UITimerCallback(object? parameter);
