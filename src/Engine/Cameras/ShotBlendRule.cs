namespace Engine.Cameras;

/// <summary>A blend used from the shot named <paramref name="From"/> to the one named <paramref name="To"/>; an empty name matches any shot.</summary>
public sealed record ShotBlendRule(string From, string To, ShotBlend Blend);
