using Engine.Input;

namespace Client.Tv;

/// <summary>
/// Lets a desktop keyboard play the remote: Backspace holds the Android back key (4) and keypad Enter the
/// Android enter key (66). Arrows, Space, Enter and A already carry the codes the handler reads.
/// Call after the backend's input poll, every frame.
/// </summary>
public static class TvRemoteKeys
{
    public const int AndroidEnter = 66;

    public static void Mirror(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.SetKeyDown(TvKeyCodes.Back, input.IsKeyDown(Key.Backspace));
        input.SetKeyDown(AndroidEnter, input.IsKeyDown(Key.KeypadEnter));
    }
}
