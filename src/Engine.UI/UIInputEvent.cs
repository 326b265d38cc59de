using Engine.Maths;

namespace Engine.UI;

/// <summary>The pointer or key input behind an event: stage position, button, key code, wheel delta.</summary>
public sealed class UIInputEvent
{
    /// <summary>Pointer position in stage pixels (origin top left, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Mouse button: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }

    /// <summary>The engine key code of a key event.</summary>
    public int KeyCode { get; internal set; }

    /// <summary>Wheel steps; positive away from the user.</summary>
    public float WheelDelta { get; internal set; }

    /// <summary>Touch id; the desktop pointer is 0.</summary>
    public int TouchId { get; internal set; }

    public float X => Position.X;

    public float Y => Position.Y;
}
