namespace Engine.UI;

/// <summary>A UI event callback without arguments.</summary>
public delegate void UISimpleEventHandler();
