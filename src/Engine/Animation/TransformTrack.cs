namespace Engine.Animation;

/// <summary>A curve driving one transform value of the object at <paramref name="Path"/> below the animated object ("" = itself).</summary>
public sealed record TransformTrack(string Path, TransformProperty Property, Vector3Curve Curve);
