namespace Engine.UI;

/// <summary>Runs when a played UI animation ends (a window's show or hide animation).</summary>
public delegate void UIPlayCompleteCallback();
