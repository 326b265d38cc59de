using Engine.Input;
using Raylib_cs;

namespace Engine.Raylib.Input;

/// <summary>Which window key stands for which engine key. Keys the engine has no code for are left out.</summary>
public static class KeyMap
{
    public static IReadOnlyList<(KeyboardKey Native, Key Key)> Pairs { get; } = Build();

    private static readonly Dictionary<KeyboardKey, Key> byNative = Pairs.ToDictionary(p => p.Native, p => p.Key);

    /// <summary>The engine key for a window key, or <see cref="Key.None"/>.</summary>
    public static Key ToEngine(KeyboardKey native) => byNative.GetValueOrDefault(native, Key.None);

    private static List<(KeyboardKey, Key)> Build()
    {
        var pairs = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Pause, Key.Pause),
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp),
            (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
        };

        // Digits and letters run in the same order on both sides; engine letters are the lower-case codes.
        for (var i = 0; i < 10; i++) pairs.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return pairs;
    }
}
