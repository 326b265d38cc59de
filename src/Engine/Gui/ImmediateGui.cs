using Engine.Input;
using Engine.Maths;
using Engine.Runtime;

namespace Engine.Gui;

/// <summary>
/// The immediate-mode GUI. Once a frame the player opens a pass, behaviours call controls in their GUI hook,
/// and each call both lays the control out (one pass: controls are placed in call order) and handles the
/// pointer. The pass leaves a list of draw commands for the backend. Coordinates are pixels from the top-left;
/// inside a window's content they are relative to the window.
/// A control that needs the pointer takes the press first come, first served; a click is a press and a
/// release on the same control.
/// </summary>
public sealed class ImmediateGui
{
    private const float WheelPixels = 20f;
    private const float MinThumbHeight = 10f;

    private readonly InputState input;
    private readonly List<GuiCommand> commands = [];
    private readonly Stack<LayoutGroup> groups = new();
    private readonly Stack<Rect> clips = new();
    private readonly Stack<ScrollFrame> scrollFrames = new();
    private readonly Dictionary<int, ScrollMemory> scrollMemory = [];
    private int nextControlId;
    private int activeControl;
    private int? draggingWindow;
    private bool pressTaken;
    private Vector2 origin;
    private (int Id, Rect Rect)? window;

    public ImmediateGui(InputState input) => this.input = input;

    public ControlSkin Skin { get; set; } = new();

    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The draw commands of the last pass, in draw order.</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    public bool InPass { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The pointer in GUI coordinates (top-left origin, relative to the current window).</summary>
    public Vector2 PointerPosition => ScreenPointer - origin;

    private Vector2 ScreenPointer => new(input.PointerPosition.X, ScreenHeight - input.PointerPosition.Y);

    private Vector2 PointerDelta => new(input.PointerDelta.X, -input.PointerDelta.Y);

    private bool Pressed => input.WasMouseButtonPressed(0);

    private bool Released => input.WasMouseButtonReleased(0);

    private bool Held => input.IsMouseButtonDown(0);

    /// <summary>Opens the frame's pass over a screen of the given size (the player calls this).</summary>
    public void BeginPass(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        commands.Clear();
        groups.Clear();
        clips.Clear();
        scrollFrames.Clear();
        nextControlId = 0;
        pressTaken = false;
        origin = Vector2.Zero;
        window = null;
        InPass = true;
        clips.Push(new Rect(0, 0, screenWidth, screenHeight));
        groups.Push(new LayoutGroup(false, 0, 0, screenWidth, screenHeight));
    }

    /// <summary>Closes the pass; unbalanced begin/end calls are logged and closed here.</summary>
    public void EndPass()
    {
        if (groups.Count != 1 || scrollFrames.Count != 0 || window is not null)
            Log.Error("GUI pass ended with groups, areas or scroll views still open.");
        if (Released || !Held)
        {
            activeControl = 0;
            draggingWindow = null;
        }

        groups.Clear();
        clips.Clear();
        scrollFrames.Clear();
        window = null;
        origin = Vector2.Zero;
        InPass = false;
    }

    /// <summary>A button; true on the frame it is clicked (pressed and released over it).</summary>
    public bool Button(string text, params LayoutOption[] options) => Button(text, Skin.Button, options);

    public bool Button(string text, ControlStyle style, params LayoutOption[] options)
    {
        CheckPass();
        var id = ++nextControlId;
        var fontSize = FontSize(style);
        var rect = Next(style, options, _ => Pad(TextMeasurer.MeasureLine(text, fontSize), style));
        var hover = IsPointerOver(rect);
        if (Pressed && hover && !pressTaken)
        {
            activeControl = id;
            pressTaken = true;
        }

        var clicked = false;
        if (Released && activeControl == id)
        {
            clicked = hover;
            activeControl = 0;
        }

        var background = activeControl == id ? style.ActiveBackground ?? style.Background
            : hover ? style.HoverBackground ?? style.Background
            : style.Background;
        if (background is { } color) AddBox(rect, color, style.Name);
        AddText(Inset(rect, style.Padding), text, style, fontSize);
        return clicked;
    }

    /// <summary>Text in a style; with word wrap it breaks to the width the layout gives it.</summary>
    public void Label(string text, params LayoutOption[] options) => Label(text, Skin.Label, options);

    public void Label(string text, ControlStyle style, params LayoutOption[] options)
    {
        CheckPass();
        text ??= "";
        var fontSize = FontSize(style);
        var rect = Next(style, options, width => MeasureText(text, style, fontSize, width));
        if (style.Background is { } color) AddBox(rect, color, style.Name);
        AddText(Inset(rect, style.Padding), Wrapped(text, style, fontSize, rect.Width), style, fontSize);
    }

    /// <summary>Empty space along the current group's axis.</summary>
    public void Space(float pixels)
    {
        CheckPass();
        var group = groups.Peek();
        if (group.Horizontal) group.Advance(pixels, 0);
        else group.Advance(0, pixels);
    }

    public void BeginHorizontal(params LayoutOption[] options)
    {
        CheckPass();
        var parent = groups.Peek();
        var width = Option(options, LayoutOption.OptionKind.Width) ?? parent.RemainingWidth;
        var height = Option(options, LayoutOption.OptionKind.Height) ?? parent.RemainingHeight;
        var at = parent.Cursor;
        groups.Push(new LayoutGroup(true, at.X, at.Y, width, height));
    }

    public void EndHorizontal()
    {
        CheckPass();
        if (groups.Count < 2 || !groups.Peek().Horizontal)
        {
            Log.Error("EndHorizontal without BeginHorizontal.");
            return;
        }

        var group = groups.Pop();
        var size = group.ContentSize;
        groups.Peek().Advance(size.X, size.Y);
    }

    /// <summary>Starts a fixed area (relative to the current window, if any) with its own vertical layout.</summary>
    public void BeginArea(Rect rect)
    {
        CheckPass();
        var screen = new Rect(rect.X + origin.X, rect.Y + origin.Y, rect.Width, rect.Height);
        clips.Push(Rect.Intersect(clips.Peek(), screen));
        groups.Push(new LayoutGroup(false, screen.X, screen.Y, rect.Width, rect.Height) { IsArea = true });
    }

    public void EndArea()
    {
        CheckPass();
        if (groups.Count < 2 || !groups.Peek().IsArea)
        {
            Log.Error("EndArea without BeginArea.");
            return;
        }

        groups.Pop();
        clips.Pop();
    }

    /// <summary>
    /// Starts a vertically scrolling view; returns the scroll position to keep for the next frame (the wheel
    /// over the view and a drag of its scrollbar thumb move it; it is kept within the content).
    /// </summary>
    public Vector2 BeginScrollView(Vector2 scroll, params LayoutOption[] options)
    {
        CheckPass();
        var id = ++nextControlId;
        var view = Next(Skin.ScrollView, options, _ => new Vector2(100, 100));
        scrollMemory.TryGetValue(id, out var memory);
        var barWidth = Skin.VerticalScrollbar.FixedWidth;

        if (memory is not null)
        {
            var maxY = Math.Max(0, memory.ContentHeight - view.Height);
            if (IsPointerOver(view) && input.Wheel.Y != 0) scroll.Y -= input.Wheel.Y * WheelPixels;
            if (memory.HasBar)
            {
                var thumb = ThumbRect(view, memory.ContentHeight, scroll.Y, barWidth);
                if (Pressed && !pressTaken && IsPointerOver(thumb))
                {
                    activeControl = id;
                    pressTaken = true;
                }

                if (activeControl == id && Held && view.Height - thumb.Height > 0)
                    scroll.Y += PointerDelta.Y * maxY / (view.Height - thumb.Height);
            }

            scroll.Y = Math.Clamp(scroll.Y, 0, maxY);
            scroll.X = Math.Clamp(scroll.X, 0, Math.Max(0, memory.ContentWidth - view.Width));
        }

        // Without last frame's content size the position cannot be checked yet: lay out unscrolled and move
        // the result into place at the end (a huge position would also cost float precision in the layout).
        var layoutScroll = memory is null ? Vector2.Zero : scroll;
        var showBar = memory?.HasBar ?? false;
        var contentWidth = Math.Max(0, view.Width - (showBar ? barWidth : 0));
        clips.Push(Rect.Intersect(clips.Peek(), view));
        groups.Push(new LayoutGroup(false, view.X - layoutScroll.X, view.Y - layoutScroll.Y, contentWidth, null));
        scrollFrames.Push(new ScrollFrame(id, view, scroll, layoutScroll, commands.Count));
        return scroll;
    }

    public void EndScrollView()
    {
        CheckPass();
        if (scrollFrames.Count == 0)
        {
            Log.Error("EndScrollView without BeginScrollView.");
            return;
        }

        var frame = scrollFrames.Pop();
        var content = groups.Pop().ContentSize;
        clips.Pop();

        // A position past the end (say "scroll to the bottom") is pulled back now, so this frame already shows content.
        var view = frame.View;
        var maxY = Math.Max(0, content.Y - view.Height);
        var clamped = new Vector2(Math.Clamp(frame.Scroll.X, 0, Math.Max(0, content.X - view.Width)), Math.Clamp(frame.Scroll.Y, 0, maxY));
        var shift = frame.LayoutScroll - clamped;
        if (shift != Vector2.Zero)
        {
            for (var i = frame.FirstCommand; i < commands.Count; i++)
            {
                var c = commands[i];
                commands[i] = c with { Rect = new Rect(c.Rect.X + shift.X, c.Rect.Y + shift.Y, c.Rect.Width, c.Rect.Height) };
            }
        }

        var hasBar = content.Y > view.Height;
        scrollMemory[frame.Id] = new ScrollMemory(content.Y, content.X, hasBar);
        if (!hasBar) return;

        var barWidth = Skin.VerticalScrollbar.FixedWidth;
        var track = new Rect(view.XMax - barWidth, view.Y, barWidth, view.Height);
        if (Skin.VerticalScrollbar.Background is { } trackColor) AddBox(track, trackColor, Skin.VerticalScrollbar.Name);
        var thumb = ThumbRect(view, content.Y, clamped.Y, barWidth);
        var thumbStyle = Skin.VerticalScrollbarThumb;
        var thumbWidth = thumbStyle.FixedWidth > 0 ? Math.Min(thumbStyle.FixedWidth, barWidth) : barWidth;
        thumb = new Rect(track.X + (barWidth - thumbWidth) / 2, thumb.Y, thumbWidth, thumb.Height);
        if (thumbStyle.Background is { } thumbColor) AddBox(thumb, thumbColor, thumbStyle.Name);
    }

    /// <summary>
    /// A window: box, title and content drawn by <paramref name="content"/> (given the id), laid out top-down
    /// inside. Returns the rectangle, moved when the window is being dragged (see <see cref="DragWindow"/>).
    /// </summary>
    public Rect Window(int id, Rect rect, Action<int> content, string title)
    {
        CheckPass();
        if (window is not null)
        {
            Log.Error("Windows cannot be nested.");
            return rect;
        }

        var style = Skin.Window;
        if (style.Background is { } color) AddBox(rect, color, style.Name);
        var fontSize = FontSize(style);
        AddText(new Rect(rect.X, rect.Y + 2, rect.Width, style.Padding.Top), title ?? "", style, fontSize);

        var savedOrigin = origin;
        var depth = groups.Count;
        var clipDepth = clips.Count;
        var scrollDepth = scrollFrames.Count;
        origin = rect.Position;
        window = (id, rect);
        clips.Push(Rect.Intersect(clips.Peek(), rect));
        groups.Push(new LayoutGroup(false, rect.X + style.Padding.Left, rect.Y + style.Padding.Top,
            Math.Max(0, rect.Width - style.Padding.Horizontal), Math.Max(0, rect.Height - style.Padding.Vertical)));
        try
        {
            content(id);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        // Close whatever the content left open, so one faulty window cannot break the rest of the pass.
        while (groups.Count > depth) groups.Pop();
        while (clips.Count > clipDepth) clips.Pop();
        while (scrollFrames.Count > scrollDepth) scrollFrames.Pop();
        window = null;
        origin = savedOrigin;

        if (draggingWindow == id)
        {
            if (Held)
            {
                var d = PointerDelta;
                rect = new Rect(rect.X + d.X, rect.Y + d.Y, rect.Width, rect.Height);
            }
            else
            {
                draggingWindow = null;
            }
        }

        return rect;
    }

    /// <summary>Inside a window's content: a press anywhere in the window not taken by a control starts a drag.</summary>
    public void DragWindow()
    {
        CheckPass();
        if (window is not { } w) return;
        if (Pressed && !pressTaken && w.Rect.Contains(ScreenPointer))
        {
            draggingWindow = w.Id;
            pressTaken = true;
        }
    }

    private Rect Next(ControlStyle style, LayoutOption[] options, Func<float, Vector2> measure)
    {
        var group = groups.Peek();
        var stretchWidth = Option(options, LayoutOption.OptionKind.ExpandWidth) is { } ew ? ew != 0 : style.StretchWidth;
        var stretchHeight = Option(options, LayoutOption.OptionKind.ExpandHeight) is { } eh ? eh != 0 : style.StretchHeight;

        float width;
        Vector2? natural = null;
        if (Option(options, LayoutOption.OptionKind.Width) is { } fixedWidth) width = fixedWidth;
        else if (style.FixedWidth > 0) width = style.FixedWidth;
        else if (stretchWidth) width = group.RemainingWidth;
        else width = (natural = measure(float.PositiveInfinity)).Value.X;
        width = Clamp(width, Option(options, LayoutOption.OptionKind.MinWidth), Option(options, LayoutOption.OptionKind.MaxWidth));

        float height;
        if (Option(options, LayoutOption.OptionKind.Height) is { } fixedHeight) height = fixedHeight;
        else if (style.FixedHeight > 0) height = style.FixedHeight;
        else if (stretchHeight && group.RemainingHeight is { } remaining) height = remaining;
        else height = (style.WordWrap || natural is null ? measure(width) : natural.Value).Y;
        height = Clamp(height, Option(options, LayoutOption.OptionKind.MinHeight), Option(options, LayoutOption.OptionKind.MaxHeight));

        return group.Place(width, height);
    }

    private static float Clamp(float value, float? min, float? max)
    {
        if (max is { } hi) value = Math.Min(value, hi);
        if (min is { } lo) value = Math.Max(value, lo);
        return value;
    }

    private static float? Option(LayoutOption[] options, LayoutOption.OptionKind kind)
    {
        float? found = null;
        foreach (var o in options)
        {
            if (o.Kind == kind) found = o.Value;
        }

        return found;
    }

    private Vector2 MeasureText(string text, ControlStyle style, int fontSize, float width)
    {
        var inner = width - style.Padding.Horizontal;
        var lines = style.WordWrap && !float.IsInfinity(width) ? TextWrap.Lines(text, inner, fontSize, TextMeasurer) : TextWrap.Lines(text, 0, fontSize, TextMeasurer);
        float widest = 0;
        foreach (var line in lines) widest = Math.Max(widest, TextMeasurer.MeasureLine(line, fontSize).X);
        return Pad(new Vector2(widest, lines.Count * TextMeasurer.LineHeight(fontSize)), style);
    }

    private string Wrapped(string text, ControlStyle style, int fontSize, float width) =>
        style.WordWrap ? string.Join('\n', TextWrap.Lines(text, width - style.Padding.Horizontal, fontSize, TextMeasurer)) : text;

    private static Vector2 Pad(Vector2 size, ControlStyle style) => new(size.X + style.Padding.Horizontal, size.Y + style.Padding.Vertical);

    private static Rect Inset(Rect rect, Insets padding) =>
        new(rect.X + padding.Left, rect.Y + padding.Top, Math.Max(0, rect.Width - padding.Horizontal), Math.Max(0, rect.Height - padding.Vertical));

    private int FontSize(ControlStyle style) => style.FontSize > 0 ? style.FontSize : Skin.DefaultFontSize;

    private bool IsPointerOver(Rect rect)
    {
        var p = ScreenPointer;
        return rect.Contains(p) && clips.Peek().Contains(p);
    }

    private static Rect ThumbRect(Rect view, float contentHeight, float scrollY, float barWidth)
    {
        var maxY = Math.Max(0, contentHeight - view.Height);
        var height = contentHeight <= 0 ? view.Height : Math.Clamp(view.Height * view.Height / contentHeight, MinThumbHeight, view.Height);
        var y = view.Y + (maxY <= 0 ? 0 : (view.Height - height) * (scrollY / maxY));
        return new Rect(view.XMax - barWidth, y, barWidth, height);
    }

    private void AddBox(Rect rect, Color color, string styleName) =>
        commands.Add(new GuiCommand(GuiCommandKind.Box, rect, clips.Peek(), color, "", 0, TextAlign.TopLeft, styleName));

    private void AddText(Rect rect, string text, ControlStyle style, int fontSize)
    {
        if (text.Length == 0) return;
        commands.Add(new GuiCommand(GuiCommandKind.Text, rect, clips.Peek(), style.TextColor, text, fontSize, style.Alignment, style.Name));
    }

    private void CheckPass()
    {
        if (!InPass) throw new InvalidOperationException("GUI controls can only be drawn during the GUI pass (in a behaviour's GUI hook).");
    }

    private sealed record ScrollFrame(int Id, Rect View, Vector2 Scroll, Vector2 LayoutScroll, int FirstCommand);

    private sealed record ScrollMemory(float ContentHeight, float ContentWidth, bool HasBar);
}
