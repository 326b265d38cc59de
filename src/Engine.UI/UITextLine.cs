namespace Engine.UI;

/// <summary>One laid-out line: its runs with their x offsets, its size and its top.</summary>
public sealed record UITextLine(IReadOnlyList<(UITextRun Run, float X)> Runs, float Width, float Height, float Y);
