namespace Engine.Raylib;

/// <summary>One frame: real seconds since the previous frame began (0 for the first). Return false to stop after this frame.</summary>
public delegate bool FrameCallback(float deltaSeconds);
