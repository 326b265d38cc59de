using Engine.Device;
using Engine.Gui;
using Engine.Maths;
using Engine.Scene;

namespace Game;

/// <summary>
/// A small box at the top right of the window with the last few messages the game sent to the TV platform,
/// oldest first, drawn through the GUI pass so it sits above the game's own UI. The corner and the width keep
/// it off the start-up's texts, which are centred and low.
/// </summary>
public sealed class TvMessageOverlay : Behaviour
{
    public const string Title = "TV platform messages";
    public const string NoMessages = "(none yet)";
    public const int MaxMessages = 5;
    public const int MaxChars = 56;
    public const int FontSize = 14;
    public const float Margin = 8;
    public const float MaxWidth = 400;

    /// <summary>Largest share of the window's width the box takes.</summary>
    public const float MaxWidthShare = 0.3f;
    public const float Padding = 6;

    public static readonly Color Background = new(0, 0, 0, 0.7f);
    public static readonly Color TextColor = new(0.75f, 0.95f, 0.75f, 1);

    private ControlStyle? style;

    public TvPlatform? Platform { get; set; }

    /// <summary>What the box shows: the title, then the last <see cref="MaxMessages"/> messages, each on one line and cut to <see cref="MaxChars"/>.</summary>
    public static IReadOnlyList<string> Lines(IReadOnlyList<string> messages)
    {
        var lines = new List<string> { Title };
        if (messages.Count == 0) lines.Add(NoMessages);
        for (var i = Math.Max(0, messages.Count - MaxMessages); i < messages.Count; i++) lines.Add(OneLine(messages[i]));
        return lines;
    }

    protected override void OnDrawGui()
    {
        if (Platform is null) return;
        var gui = Player.Gui;
        style ??= new ControlStyle(gui.Skin.Label)
        {
            FontSize = FontSize,
            TextColor = TextColor,
            Background = Background,
            StretchWidth = true,
            Padding = Insets.All(Padding),
        };
        var lines = Lines(Platform.Messages);
        var height = lines.Count * gui.TextMeasurer.LineHeight(FontSize) + 2 * Padding;
        var width = Math.Min(MaxWidth, gui.ScreenWidth * MaxWidthShare);
        gui.BeginArea(new Rect(gui.ScreenWidth - Margin - width, Margin, width, height));
        gui.Label(string.Join("\n", lines), style);
        gui.EndArea();
    }

    // Line breaks inside a message would push the box's other lines out of it.
    private static string OneLine(string message)
    {
        var flat = message.ReplaceLineEndings(" ");
        return flat.Length <= MaxChars ? flat : flat[..(MaxChars - 3)] + "...";
    }
}
