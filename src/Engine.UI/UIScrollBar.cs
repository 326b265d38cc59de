/*
 * Keeps two shares, how much content is in view and how far it is scrolled, and turns them into
 * the grip's size and place. A scroll pane linked to the bar calls Show whenever it moves or
 * refreshes. In the other direction, a press on the grip hooks the stage's move and end events,
 * and each move becomes a scroll share for Target. The grip then moves when the pane calls Show
 * back; without a target the bar moves it directly.
 */
namespace Engine.UI;

/// <summary>
/// Shows and drives a scroll pane: the child "bar" is the track and "grip" the thumb, sized to the shown share
/// and placed at the scroll share; dragging the grip scrolls the pane.
/// </summary>
public class UIScrollBar : UIComponent
{
    /// <summary>
    /// Distance along the axis from the grip's leading edge to the pointer at the press; it keeps
    /// the grip from jumping under the pointer.
    /// </summary>
    private float dragOffset;

    public UIElement? Grip { get; private set; }

    public UIElement? Track { get; private set; }

    /// <summary>Top to bottom (else left to right).</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Keeps the grip's own size.</summary>
    public bool FixedGripSize { get; set; }

    public UIScrollPane? Target { get; set; }

    /// <summary>The share of the content in view, 0 to 1.</summary>
    public float DisplayPerc { get; private set; } = 1;

    /// <summary>The scroll share, 0 to 1.</summary>
    public float ScrollPerc { get; private set; }

    public override void ConstructFromXML(UIDescription xml)
    {
        base.ConstructFromXML(xml);
        // Only the exact word "horizontal" makes the bar horizontal; other values make it
        // vertical.
        Vertical = xml.GetString("direction", Vertical ? "vertical" : "horizontal") != "horizontal";
        FixedGripSize = xml.GetBool("fixedGripSize", FixedGripSize);
        LinkChildren();
    }

    public void LinkChildren()
    {
        Grip = GetChild("grip");
        Track = GetChild("bar");
        if (Grip is null) return;
        Grip.OnTouchBegin.Add(GripPressed);
    }

    public void SetDisplayPerc(float perc) => Show(perc, ScrollPerc);

    public void SetScrollPerc(float perc) => Show(DisplayPerc, perc);

    internal void Show(float displayPerc, float scrollPerc)
    {
        DisplayPerc = Math.Clamp(displayPerc, 0, 1);
        ScrollPerc = Math.Clamp(scrollPerc, 0, 1);
        if (Grip is null) return;
        var track = TrackRange();
        if (Vertical)
        {
            // Size comes before position, which depends on it. With a track of 200 starting at 10,
            // share 0.25 gives height 50, and scroll share 0.5 gives Y 10 + 150 * 0.5 = 85. Share
            // 0.01 would give 2, so the minimum of 8 applies.
            if (!FixedGripSize) Grip.Height = MathF.Max(8, track.Length * DisplayPerc);
            Grip.Y = track.Start + (track.Length - Grip.Height) * ScrollPerc;
        }
        else
        {
            if (!FixedGripSize) Grip.Width = MathF.Max(8, track.Length * DisplayPerc);
            Grip.X = track.Start + (track.Length - Grip.Width) * ScrollPerc;
        }
    }

    /// <summary>
    /// Without a track child, the bar's own length serves as the track.
    /// </summary>
    private (float Start, float Length) TrackRange() =>
        Track is null ? (0, Vertical ? Height : Width) : Vertical ? (Track.Y, Track.Height) : (Track.X, Track.Width);

    private void GripPressed(UIEventContext context)
    {
        // Keeps the press from reaching a parent whose scroll pane would start a drag of its own.
        context.StopPropagation();
        var local = GlobalToLocal(context.InputEvent.Position);
        dragOffset = Vertical ? local.Y - Grip!.Y : local.X - Grip!.X;
        // Listens on the stage, because the pointer may leave the grip while dragging.
        UIStage.Instance.AddEventListener(UIEventTypes.TouchMove, GripDragged);
        UIStage.Instance.AddEventListener(UIEventTypes.TouchEnd, GripReleased);
    }

    private void GripDragged(UIEventContext context)
    {
        if (Grip is null) return;
        var local = GlobalToLocal(context.InputEvent.Position);
        var track = TrackRange();
        var room = track.Length - (Vertical ? Grip.Height : Grip.Width);
        // Inverts the placement in Show: pointer 105, offset 20, start 10 and room 150 give 75 /
        // 150 = 0.5. A grip that fills the track has no room and gives 0. Results outside 0 to 1
        // are clamped by whichever setter receives them.
        var perc = room <= 0 ? 0 : ((Vertical ? local.Y : local.X) - dragOffset - track.Start) / room;
        if (Target is null)
        {
            SetScrollPerc(perc);
            return;
        }

        if (Vertical) Target.PercY = perc;
        else Target.PercX = perc;
    }

    private void GripReleased()
    {
        UIStage.Instance.RemoveEventListener(UIEventTypes.TouchMove, GripDragged);
        UIStage.Instance.RemoveEventListener(UIEventTypes.TouchEnd, GripReleased);
    }
}
