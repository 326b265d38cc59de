using Engine.Maths;

namespace Engine.UI;

/// <summary>A piece of text in one style.</summary>
public readonly record struct UITextRun(string Text, Color Color, float FontSize, bool Bold);
