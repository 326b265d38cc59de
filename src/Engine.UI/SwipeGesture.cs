using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// Recognises a one-finger swipe on a host element: a press on it (or a child) then moves. Each move event
/// carries in <see cref="Delta"/> the movement since the previous event, in stage pixels, y down. On the
/// desktop the mouse drag is the finger.
/// </summary>
public sealed class SwipeGesture : UIEventDispatcher, IDisposable
{
    private readonly UIStage stage;
    private bool tracking;
    private bool moved;
    private Vector2 last;
    private Vector2 start;

    public SwipeGesture(UIElement host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        stage = UIStage.Instance;
        host.OnTouchBegin.Add(TouchBegan);
    }

    public UIElement Host { get; }

    /// <summary>Pixels the pointer must travel before the swipe begins.</summary>
    public float Threshold { get; set; } = 2;

    /// <summary>Movement since the previous move event.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Movement since the press.</summary>
    public Vector2 Total => last - start;

    public Vector2 Position => last;

    public UIEventListener OnBegin => GetListener(UIEventTypes.GestureBegin);

    public UIEventListener OnMove => GetListener(UIEventTypes.GestureMove);

    public UIEventListener OnEnd => GetListener(UIEventTypes.GestureEnd);

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Host.OnTouchBegin.Remove(TouchBegan);
        StopTracking();
        RemoveEventListeners();
    }

    private void TouchBegan(UIEventContext context)
    {
        tracking = true;
        moved = false;
        start = last = context.InputEvent.Position;
        Delta = Vector2.Zero;
        stage.AddEventListener(UIEventTypes.TouchMove, TouchMoved);
        stage.AddEventListener(UIEventTypes.TouchEnd, TouchEnded);
    }

    private void TouchMoved(UIEventContext context)
    {
        if (!tracking) return;
        var p = context.InputEvent.Position;
        if (!moved)
        {
            if (Vector2.Distance(p, start) < Threshold) return;
            moved = true;
            DispatchEvent(UIEventTypes.GestureBegin);
        }

        Delta = p - last;
        last = p;
        DispatchEvent(UIEventTypes.GestureMove);
    }

    private void TouchEnded()
    {
        var wasMoving = moved;
        StopTracking();
        Delta = Vector2.Zero;
        if (wasMoving) DispatchEvent(UIEventTypes.GestureEnd);
    }

    private void StopTracking()
    {
        tracking = false;
        moved = false;
        stage.RemoveEventListener(UIEventTypes.TouchMove, TouchMoved);
        stage.RemoveEventListener(UIEventTypes.TouchEnd, TouchEnded);
    }
}
