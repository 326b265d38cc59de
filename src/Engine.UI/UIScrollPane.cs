using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// The scrolling of a component with overflow scroll: a position within the content, clamped to it, moved
/// by dragging the component, by the wheel, by code or by a linked scroll bar. Raises "onScroll" on the owner.
/// </summary>
public sealed class UIScrollPane
{
    /// <summary>Pixels per wheel step.</summary>
    public const float WheelStep = 40;

    private float posX, posY;
    private Vector2? dragFrom;
    private Vector2 dragStartPos;

    internal UIScrollPane(UIComponent owner)
    {
        Owner = owner;
        owner.OnTouchBegin.Add(TouchBegan);
        owner.OnMouseWheel.Add(Wheel);
    }

    public UIComponent Owner { get; }

    /// <summary>Scrolls only across, only down, or (the default) both.</summary>
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public UIScrollBar? VerticalScrollBar { get; set; }

    public UIScrollBar? HorizontalScrollBar { get; set; }

    public float ViewWidth => Owner.Width;

    public float ViewHeight => Owner.Height;

    /// <summary>Content size; lists report their full (virtual) size here.</summary>
    public float ContentWidth => Owner is UIList l ? l.ContentSize.X : Owner.ContentBounds().Width;

    public float ContentHeight => Owner is UIList l ? l.ContentSize.Y : Owner.ContentBounds().Height;

    public float PosX
    {
        get => posX;
        set => SetPos(value, posY);
    }

    public float PosY
    {
        get => posY;
        set => SetPos(posX, value);
    }

    public float MaxX => Math.Max(0, ContentWidth - ViewWidth);

    public float MaxY => Math.Max(0, ContentHeight - ViewHeight);

    public float PercX
    {
        get => MaxX <= 0 ? 0 : posX / MaxX;
        set => PosX = Math.Clamp(value, 0, 1) * MaxX;
    }

    public float PercY
    {
        get => MaxY <= 0 ? 0 : posY / MaxY;
        set => PosY = Math.Clamp(value, 0, 1) * MaxY;
    }

    public void ScrollTop() => PosY = 0;

    public void ScrollBottom() => PosY = MaxY;

    /// <summary>Scrolls the least needed to show a rectangle of the content.</summary>
    public void ScrollToView(Rect content)
    {
        float x = posX, y = posY;
        if (content.YMax > posY + ViewHeight) y = content.YMax - ViewHeight;
        if (content.Y < y) y = content.Y;
        if (content.XMax > posX + ViewWidth) x = content.XMax - ViewWidth;
        if (content.X < x) x = content.X;
        SetPos(x, y);
    }

    /// <summary>Re-clamps after the content or the view changed size.</summary>
    public void Refresh()
    {
        SetPos(posX, posY, force: true);
    }

    private void SetPos(float x, float y, bool force = false)
    {
        x = Horizontal ? Math.Clamp(x, 0, MaxX) : 0;
        y = Vertical ? Math.Clamp(y, 0, MaxY) : 0;
        if (!force && x == posX && y == posY) return;
        var changed = x != posX || y != posY;
        posX = x;
        posY = y;
        VerticalScrollBar?.Show(ViewHeight / Math.Max(1, ContentHeight), PercY);
        HorizontalScrollBar?.Show(ViewWidth / Math.Max(1, ContentWidth), PercX);
        if (!changed) return;
        if (Owner is UIList list) list.HandleScroll();
        Owner.DispatchEvent(UIEventTypes.Scroll);
    }

    private void TouchBegan(UIEventContext context)
    {
        var stage = UIStage.Instance;
        dragFrom = context.InputEvent.Position;
        dragStartPos = new Vector2(posX, posY);
        stage.AddEventListener(UIEventTypes.TouchMove, Dragged);
        stage.AddEventListener(UIEventTypes.TouchEnd, Released);
    }

    private void Dragged(UIEventContext context)
    {
        if (dragFrom is not { } from) return;
        var d = context.InputEvent.Position - from;
        SetPos(dragStartPos.X - d.X, dragStartPos.Y - d.Y);
    }

    private void Released(UIEventContext context)
    {
        dragFrom = null;
        var stage = UIStage.Instance;
        stage.RemoveEventListener(UIEventTypes.TouchMove, Dragged);
        stage.RemoveEventListener(UIEventTypes.TouchEnd, Released);
    }

    private void Wheel(UIEventContext context)
    {
        if (Vertical && MaxY > 0) PosY -= context.InputEvent.WheelDelta * WheelStep;
        else if (Horizontal && MaxX > 0) PosX -= context.InputEvent.WheelDelta * WheelStep;
        else return;
        context.StopPropagation();
    }
}
