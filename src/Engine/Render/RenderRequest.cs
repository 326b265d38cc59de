namespace Engine.Render;

/// <summary>
/// A camera asked to draw once by hand (even while disabled), into <paramref name="Target"/> or the screen,
/// then optionally through <paramref name="PostProcess"/> over the result. Frame is the frame it was asked in.
/// </summary>
public sealed record RenderRequest(Camera Camera, Texture? Target, Material? PostProcess, long Frame);
