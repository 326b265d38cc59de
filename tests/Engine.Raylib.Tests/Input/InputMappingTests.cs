/*
 * Checks the translation from raylib's window input to the engine's: key codes through KeyMap and
 * pointer positions through PointerMapping. The window counts y down from the top while the engine
 * counts it up from the bottom, so the last test sends a point through both the mapping and the
 * gui to show that the two flips cancel out.
 */
using Engine.Gui;
using Engine.Input;
using Engine.Raylib.Input;
using Raylib_cs;

namespace Engine.Raylib.Tests.Input;

public sealed class InputMappingTests
{
    /// <summary>
    /// Samples from each group of keys, with both ends of the digits, letters and function keys.
    /// The last two rows are window keys without an engine code, which must give None rather than
    /// fail.
    /// </summary>
    public static TheoryData<KeyboardKey, Key> Keys => new()
    {
        { KeyboardKey.Enter, Key.Enter },
        { KeyboardKey.KpEnter, Key.KeypadEnter },
        { KeyboardKey.Escape, Key.Escape },
        { KeyboardKey.Backspace, Key.Backspace },
        { KeyboardKey.Space, Key.Space },
        { KeyboardKey.Zero, Key.Digit0 },
        { KeyboardKey.Nine, Key.Digit9 },
        { KeyboardKey.A, Key.A },
        { KeyboardKey.Z, Key.Z },
        { KeyboardKey.Up, Key.Up },
        { KeyboardKey.Down, Key.Down },
        { KeyboardKey.Left, Key.Left },
        { KeyboardKey.Right, Key.Right },
        { KeyboardKey.F1, Key.F1 },
        { KeyboardKey.F12, Key.F12 },
        { KeyboardKey.LeftShift, Key.LeftShift },
        { KeyboardKey.RightControl, Key.RightControl },
        { KeyboardKey.Kp5, Key.None },
        { KeyboardKey.Menu, Key.None },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Window_keys_map_to_the_engine_codes(KeyboardKey native, Key expected)
    {
        Assert.Equal(expected, KeyMap.ToEngine(native));
    }

    [Fact]
    public void Every_keyboard_key_of_the_engine_has_exactly_one_window_key()
    {
        var keyboardKeys = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.GamepadButton0).ToArray();

        // Both sides are sorted and compared in full, so an engine key that is missing from the
        // map or listed twice fails here. A new engine key therefore needs a pair in KeyMap.
        Assert.Equal(keyboardKeys.Order(), KeyMap.Pairs.Select(p => p.Key).Order());
        // The other direction: no window key may stand for two engine keys.
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Native).Distinct().Count());
    }

    [Theory]
    [InlineData(10, 0, 720, 10, 720)]
    [InlineData(10, 720, 720, 10, 0)]
    [InlineData(640, 200, 720, 640, 520)]
    public void Pointer_is_counted_from_the_bottom_left(float x, float y, int height, float engineX, float engineY)
    {
        // Only y changes, to height - y: 200 in a window 720 high becomes 520.
        var p = PointerMapping.FromWindow(x, y, height);
        Assert.Equal((engineX, engineY), (p.X, p.Y));
    }

    [Fact]
    public void The_gui_sees_the_pointer_where_the_window_reported_it()
    {
        var input = new InputState();
        var gui = new ImmediateGui(input);
        // Stored as y = 200 - 40 = 160; the gui, given the same height of 200, turns it back into
        // 40.
        input.SetPointerPosition(PointerMapping.FromWindow(30, 40, 200));

        gui.BeginPass(320, 200);
        var seen = gui.PointerPosition;
        gui.EndPass();

        Assert.Equal((30f, 40f), (seen.X, seen.Y));
    }
}
