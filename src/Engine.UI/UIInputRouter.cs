using Engine.Input;
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// Turns the frame's input into UI events: the pointer reaches the topmost hit element, touch begin, move and
/// end and clicks bubble from there through its parents (and then reach the stage), keys bubble from the focus.
/// A click needs the release over the element the press began on.
/// </summary>
public sealed class UIInputRouter
{
    /// <summary>Key codes checked each frame for key events.</summary>
    private const int HighestKeyCode = 1024;

    private readonly UIStage stage;
    private UIElement? hover;
    private UIElement? pressed;
    private UIElement? rightPressed;

    internal UIInputRouter(UIStage stage) => this.stage = stage;

    /// <summary>Pointer position in stage pixels as of this frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Where the current press began, in stage pixels.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>The element the current press began on, or null.</summary>
    public UIElement? TouchTarget => pressed;

    /// <summary>True while the left button or a finger is down.</summary>
    public bool IsTouching { get; private set; }

    internal void Update(InputState input)
    {
        var moved = stage.ScreenToStage(input.PointerPosition) != PointerPosition;
        PointerPosition = stage.ScreenToStage(input.PointerPosition);
        var ev = new UIInputEvent { Position = PointerPosition };
        var hit = stage.HitTest(PointerPosition);
        if (pressed is { OnStage: false } || pressed?.IsDisposed == true) pressed = null;
        UpdateHover(hit, ev);

        if (input.WasMouseButtonPressed(0))
        {
            IsTouching = true;
            pressed = hit;
            PressPosition = PointerPosition;
            stage.Focus = hit;
            Raise(hit, UIEventTypes.TouchBegin, ev);
        }
        else if (IsTouching && moved && input.IsMouseButtonDown(0))
        {
            Raise(pressed, UIEventTypes.TouchMove, ev);
        }

        if (IsTouching && !input.IsMouseButtonDown(0))
        {
            IsTouching = false;
            var began = pressed;
            pressed = null;
            Raise(began, UIEventTypes.TouchEnd, ev);
            if (began is not null && hit is not null && IsSelfOrAncestor(began, hit)) Raise(began, UIEventTypes.Click, ev);
        }

        if (input.WasMouseButtonPressed(1)) rightPressed = hit;
        if (input.WasMouseButtonReleased(1))
        {
            var began = rightPressed;
            rightPressed = null;
            if (began is not null && hit is not null && IsSelfOrAncestor(began, hit)) Raise(began, UIEventTypes.RightClick, new UIInputEvent { Position = PointerPosition, Button = 1 });
        }

        if (input.Wheel.Y != 0) Raise(hit, UIEventTypes.MouseWheel, new UIInputEvent { Position = PointerPosition, WheelDelta = input.Wheel.Y });

        RouteKeys(input);
    }

    private void RouteKeys(InputState input)
    {
        var focus = stage.Focus is { OnStage: true, IsDisposed: false } f ? f : null;
        if (focus is UITextInput field && input.TypedText.Length > 0) field.ReceiveText(input.TypedText);
        for (int code = 1; code < HighestKeyCode; code++)
        {
            if (!input.WasKeyPressed(code)) continue;
            if (focus is UITextInput typing && typing.ReceiveKey(code)) continue;
            Raise(focus, UIEventTypes.KeyDown, new UIInputEvent { Position = PointerPosition, KeyCode = code });
        }
    }

    private void UpdateHover(UIElement? hit, UIInputEvent ev)
    {
        if (hit == hover) return;
        hover?.DispatchEvent(UIEventTypes.RollOut, null, ev);
        hover = hit;
        hover?.DispatchEvent(UIEventTypes.RollOver, null, ev);
    }

    /// <summary>Bubbles from the element (when there is one), then tells the stage itself.</summary>
    private void Raise(UIElement? from, string type, UIInputEvent ev)
    {
        from?.BubbleEvent(type, null, ev);
        stage.DispatchEvent(type, from, ev);
    }

    private static bool IsSelfOrAncestor(UIElement ancestor, UIElement e)
    {
        for (UIElement? p = e; p is not null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }

        return false;
    }
}
