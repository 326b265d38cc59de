/*
 * Feeds pointer input to the debug console as strokes and draws its button or log window. Each
 * update polls input even while nothing is shown, since a matching stroke is what turns the
 * display on, and then advances the frame-rate meter if shown. The GUI pass draws the Open button
 * or, through drawContents, the window, after moving waiting messages into the shown list. Until
 * Console is assigned, updates and drawing do nothing.
 */
using System.Globalization;
using Engine.Gui;
using Engine.Maths;
using Engine.Scene;

namespace Client.Core;

/// <summary>
/// The console's on-screen side, a behaviour on the object "ZUI_Debuger": it feeds pointer strokes to the
/// console every frame, keeps the frame-rate meter while shown, and draws the "Open" button or the log
/// window in the GUI pass.
/// </summary>
public sealed class DebugConsoleWindow : Behaviour
{
    public const float offset = 10;
    public const float updateInterval = 0.3f;
    private const float ButtonSize = 60;

    private readonly Dictionary<LogColor, ControlStyle> entryStyles = new();
    private float accum;
    private int frames;
    private float timeleft;

    public DebugConsole? Console { get; internal set; }

    public Rect windRect { get; set; }

    /// <summary>
    /// Measured once in OnCreate, so a later change of screen size is not followed here; pollStroke
    /// reads the size anew each frame.
    /// </summary>
    public Rect screenRect { get; private set; }

    public Vector2 scrollPos { get; set; }

    public string frameStr { get; private set; } = "";

    /// <summary>The skin's scrollbar has been swapped for the console's wider one.</summary>
    public bool newBarStyle { get; private set; }

    protected override void OnCreate()
    {
        int width = Player.App.ScreenWidth, height = Player.App.ScreenHeight;
        float m = Math.Min(width, height) / 1.1f;
        screenRect = new Rect(0, 0, width, height);
        windRect = new Rect(10, 10, m, m);
    }

    protected override void OnUpdate()
    {
        if (Console == null)
            return;
        pollStroke();
        if (Debuger.IsShown)
            meterFrame();
    }

    protected override void OnDrawGui()
    {
        if (Console == null || !Debuger.Enabled || !Debuger.IsShown)
            return;
        var gui = Player.Gui;
        if (!Console.isOpen)
        {
            if (gui.Button("Open", LayoutOption.MinWidth(100), LayoutOption.MinHeight(60)))
            {
                Console.isOpen = true;
                // 2^31 lies far past any real list height, which aims the view at the end, where
                // the newest entries are.
                scrollPos = new Vector2(scrollPos.X, 2147483648f);
            }
            return;
        }

        if (!newBarStyle)
        {
            newBarStyle = true;
            var skin = gui.Skin;
            skin.VerticalScrollbar = new ControlStyle(skin.VerticalScrollbar) { FixedWidth = 50, StretchWidth = true, StretchHeight = true };
            skin.VerticalScrollbarThumb = new ControlStyle(skin.VerticalScrollbarThumb)
            {
                FixedWidth = 48,
                StretchWidth = true,
                StretchHeight = true,
                Alignment = TextAlign.MiddleCenter,
            };
        }
        Console.OnWindowPass();
        windRect = gui.Window(0, windRect, drawContents, string.Format(CultureInfo.InvariantCulture, "DebugWindow(fps:{0})", frameStr));
    }

    /// <summary>
    /// Debuger reacts only if this is still its current console's window, and then switches the
    /// console off. After Enabled is set to false the instance is already cleared, so the call
    /// changes nothing.
    /// </summary>
    protected override void OnDestroyed() => Debuger.windowDestroyed(this);

    private void pollStroke()
    {
        var input = Player.Input;
        int width = Player.App.ScreenWidth, height = Player.App.ScreenHeight;
        var console = Console!;
        if (input.TouchSupported)
        {
            // Any count but one is skipped without ending the stroke, so points gathered so far
            // stay until a lone touch ends.
            if (input.TouchCount != 1)
                return;
            var touch = input.GetTouch(0);
            if (touch.Phase == Engine.Input.PointerPhase.Moved)
                console.AddStrokePoint(touch.Position.X, touch.Position.Y, width, height);
            else if (touch.Phase == Engine.Input.PointerPhase.Ended)
                console.EndStroke();
        }
        else if (input.IsMouseButtonDown(0))
        {
            console.AddStrokePoint(input.PointerPosition.X, input.PointerPosition.Y, width, height);
        }
        else if (input.WasMouseButtonReleased(0))
        {
            console.EndStroke();
        }
    }

    // Counted in real time, so the meter keeps going (and never divides by zero) while the game is paused.
    private void meterFrame()
    {
        float delta = Player.Time.RealDelta;
        timeleft -= delta;
        if (delta > 0)
            accum += 1f / delta;
        frames++;
        if (timeleft > 0)
            return;
        // This averages per-frame rates, not frames over time: frames of 0.1 s and 0.02 s give (10
        // + 50) / 2 = 30.00.
        frameStr = (frames == 0 ? 0 : accum / frames).ToString("F2", CultureInfo.InvariantCulture);
        // Adding carries the overshoot over: -0.02 becomes 0.28. As timeleft starts at 0, the
        // first metered frame publishes at once.
        timeleft += updateInterval;
        accum = 0;
        frames = 0;
    }

    private void drawContents(int id)
    {
        var gui = Player.Gui;
        var console = Console!;
        float width = windRect.Width, height = windRect.Height;
        var button = new[] { LayoutOption.MinWidth(ButtonSize), LayoutOption.MinHeight(ButtonSize) };

        gui.BeginArea(new Rect(offset, offset, width - 2 * offset, height - 2 * offset));
        gui.Space(10);
        gui.BeginHorizontal();
        if (gui.Button("Close", button))
            console.isOpen = false;
        gui.Space(5);
        if (gui.Button("Clear", button))
            console.Clear();
        gui.Space(5);
        // Hiding leaves isOpen alone, so the next opening stroke brings back the window, not the
        // Open button.
        if (gui.Button("Hide", button))
            console.Hide();
        gui.EndHorizontal();
        gui.Space(5);

        // The list leaves room for the row below it, which would otherwise fall outside the window.
        float listHeight = Math.Max(0, height - 2 * offset - 10 - ButtonSize - 5 - ButtonSize);
        // A window 1000 high leaves 1000 - 20 - 10 - 60 - 5 - 60 = 845 for the list.
        scrollPos = gui.BeginScrollView(scrollPos, LayoutOption.Width(width - 20), LayoutOption.Height(listHeight));
        // Entries is a copy taken under Debuger's lock, read after the Clear button, so a clear in
        // this pass already empties the list.
        foreach (var entry in console.Entries)
            gui.Label(entry.msg, styleOf(gui, entry.color));
        gui.EndScrollView();

        gui.BeginHorizontal();
        if (gui.Button("Save", LayoutOption.MaxWidth(80), LayoutOption.MinHeight(ButtonSize)))
            console.saveLogToDisk();
        gui.Space(50);
        // A step is 70% of the window height: 700 against a list of 845, so 145 stays in view.
        if (gui.Button("Up", button))
            scrollPos = new Vector2(scrollPos.X, scrollPos.Y - height * 0.7f);
        if (gui.Button("Down", button))
            scrollPos = new Vector2(scrollPos.X, scrollPos.Y + height * 0.7f);
        gui.EndHorizontal();
        gui.EndArea();
        gui.DragWindow();
    }

    /// <summary>
    /// Builds one style per colour on first use and keeps it; copying the skin's label leaves the
    /// shared one untouched.
    /// </summary>
    private ControlStyle styleOf(ImmediateGui gui, LogColor color)
    {
        if (!entryStyles.TryGetValue(color, out var style))
        {
            style = new ControlStyle(gui.Skin.Label)
            {
                FontSize = Debuger.DebugInfo.FontSize,
                WordWrap = Debuger.DebugInfo.WordWrap,
                TextColor = new Color(color.r, color.g, color.b, color.a),
            };
            entryStyles[color] = style;
        }
        return style;
    }
}
