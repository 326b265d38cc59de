using System.Text;
using Engine.Maths;

namespace Engine.Input;

/// <summary>
/// Input as the frame sees it. The backend (or a test) writes the raw state: keys held, pointer position,
/// buttons, wheel, typed text. The player closes the frame with <see cref="EndFrame"/>, which remembers what
/// was held, so "pressed/released this frame" compare against the end of the previous frame. Between frames a
/// test can set state and the next frame sees the edges.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    private readonly HashSet<int> keys = [];
    private readonly HashSet<int> keysBefore = [];
    private readonly bool[] buttons = new bool[MouseButtonCount];
    private readonly bool[] buttonsBefore = new bool[MouseButtonCount];
    private readonly StringBuilder typed = new();
    private Vector2 pointer;
    private Vector2 pointerBefore;
    private Vector2 wheel;

    /// <summary>Whether the device has a touch screen. A desktop has not; the pointer is still offered as a touch.</summary>
    public bool TouchSupported { get; set; }

    public bool IsKeyDown(Key key) => keys.Contains((int)key);
    public bool IsKeyDown(int code) => keys.Contains(code);

    /// <summary>Held now and not at the end of the previous frame.</summary>
    public bool WasKeyPressed(Key key) => WasKeyPressed((int)key);
    public bool WasKeyPressed(int code) => keys.Contains(code) && !keysBefore.Contains(code);

    /// <summary>Held at the end of the previous frame and not now.</summary>
    public bool WasKeyReleased(Key key) => WasKeyReleased((int)key);
    public bool WasKeyReleased(int code) => !keys.Contains(code) && keysBefore.Contains(code);

    public bool AnyKeyDown => keys.Count > 0;

    /// <summary>Pointer position in pixels, origin at the bottom-left of the screen.</summary>
    public Vector2 PointerPosition => pointer;

    public Vector2 PointerDelta => pointer - pointerBefore;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool IsMouseButtonDown(int button) => InRange(button) && buttons[button];
    public bool WasMouseButtonPressed(int button) => InRange(button) && buttons[button] && !buttonsBefore[button];
    public bool WasMouseButtonReleased(int button) => InRange(button) && !buttons[button] && buttonsBefore[button];

    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public Vector2 Wheel => wheel;

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => typed.ToString();

    /// <summary>1 while the primary button is held or was let go this frame, else 0.</summary>
    public int TouchCount => Touch.Phase == PointerPhase.None ? 0 : 1;

    /// <summary>The primary button and the pointer as a single touch.</summary>
    public PointerTouch Touch
    {
        get
        {
            var now = buttons[0];
            var before = buttonsBefore[0];
            var phase = (before, now) switch
            {
                (false, true) => PointerPhase.Began,
                (true, true) => PointerDelta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved,
                (true, false) => PointerPhase.Ended,
                _ => PointerPhase.None,
            };
            return new PointerTouch(pointer, PointerDelta, phase);
        }
    }

    public PointerTouch GetTouch(int index) =>
        index == 0 && TouchCount == 1 ? Touch : throw new ArgumentOutOfRangeException(nameof(index), "there is no such touch");

    // Writers: the backend's poll, or a test.

    public void SetKeyDown(Key key, bool down) => SetKeyDown((int)key, down);

    public void SetKeyDown(int code, bool down)
    {
        if (down) keys.Add(code);
        else keys.Remove(code);
    }

    /// <summary>Pointer position in pixels, origin at the bottom-left.</summary>
    public void SetPointerPosition(Vector2 position) => pointer = position;

    public void SetMouseButton(int button, bool down)
    {
        if (InRange(button)) buttons[button] = down;
    }

    public void AddWheel(Vector2 delta) => wheel += delta;

    public void AddTypedText(string text) => typed.Append(text);

    /// <summary>Lets go of every key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        keys.Clear();
        Array.Clear(buttons);
    }

    /// <summary>Closes the frame: what is held now becomes "before"; wheel and typed text start again.</summary>
    public void EndFrame()
    {
        keysBefore.Clear();
        keysBefore.UnionWith(keys);
        Array.Copy(buttons, buttonsBefore, MouseButtonCount);
        pointerBefore = pointer;
        wheel = Vector2.Zero;
        typed.Clear();
    }

    private static bool InRange(int button) => button is >= 0 and < MouseButtonCount;
}
