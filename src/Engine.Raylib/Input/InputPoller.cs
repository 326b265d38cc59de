using Engine.Input;
using Raylib_cs;

namespace Engine.Raylib.Input;

/// <summary>
/// Copies the window's input into the engine's input state at the start of each frame: mapped keys, the
/// mouse as the single touch, the wheel and typed characters. Losing focus lets go of everything held,
/// since the key-up events go to another window.
/// </summary>
public sealed class InputPoller
{
    private bool focused = true;

    /// <summary>Raised from <see cref="Poll"/> when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    public void Poll(InputState input)
    {
        var nowFocused = Raylib_cs.Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (!focused) input.ReleaseAll();
            FocusChanged?.Invoke(focused);
        }

        foreach (var (native, key) in KeyMap.Pairs) input.SetKeyDown(key, Raylib_cs.Raylib.IsKeyDown(native));

        var mouse = Raylib_cs.Raylib.GetMousePosition();
        input.SetPointerPosition(PointerMapping.FromWindow(mouse.X, mouse.Y, Raylib_cs.Raylib.GetScreenHeight()));
        input.SetMouseButton(0, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));

        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) input.AddWheel(new Engine.Maths.Vector2(wheel.X, wheel.Y));

        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (System.Text.Rune.IsValid(c)) input.AddTypedText(char.ConvertFromUtf32(c));
        }
    }
}
