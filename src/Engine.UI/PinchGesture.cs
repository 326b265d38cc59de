namespace Engine.UI;

/// <summary>
/// Recognises a pinch on a host element. Each action event carries in <see cref="Delta"/> the change of the
/// pinch scale since the previous event (positive when spreading, that is zooming in). On the desktop the
/// mouse wheel over the host pinches: one wheel step is <see cref="WheelScale"/> of scale.
/// </summary>
public sealed class PinchGesture : UIEventDispatcher, IDisposable
{
    public PinchGesture(UIElement host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        host.OnMouseWheel.Add(Wheeled);
    }

    public UIElement Host { get; }

    /// <summary>Scale change per wheel step.</summary>
    public float WheelScale { get; set; } = 0.1f;

    /// <summary>Scale change since the previous action event.</summary>
    public float Delta { get; private set; }

    /// <summary>Scale since the recogniser was made (1 at start).</summary>
    public float Scale { get; private set; } = 1;

    public UIEventListener OnAction => GetListener(UIEventTypes.GestureAction);

    public bool IsDisposed { get; private set; }

    /// <summary>Feeds a scale change from a two-finger source (a touch screen backend).</summary>
    public void Pinch(float scaleDelta)
    {
        if (IsDisposed || scaleDelta == 0) return;
        Delta = scaleDelta;
        Scale += scaleDelta;
        DispatchEvent(UIEventTypes.GestureAction);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Host.OnMouseWheel.Remove(Wheeled);
        RemoveEventListeners();
    }

    private void Wheeled(UIEventContext context) => Pinch(context.InputEvent.WheelDelta * WheelScale);
}
