using Engine.Maths;

namespace Engine.Raylib.Input;

/// <summary>The window reports the mouse from the top-left; the engine counts from the bottom-left.</summary>
public static class PointerMapping
{
    public static Vector2 FromWindow(float x, float y, int screenHeight) => new(x, screenHeight - y);
}
