namespace Engine.Timeline;

/// <summary>What a clip behaviour is told at each call: its own time and length, and the seconds this step covered.</summary>
public readonly record struct ClipFrame(double Time, double Duration, float Delta);
