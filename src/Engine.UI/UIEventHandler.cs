namespace Engine.UI;

/// <summary>A UI event callback that reads the event context.</summary>
public delegate void UIEventHandler(UIEventContext context);
