/*
 * Selects whether distance shrinks what is drawn (perspective) or not (orthographic).
 */
namespace Engine.Render;

public enum Projection
{
    Perspective,
    Orthographic,
}
