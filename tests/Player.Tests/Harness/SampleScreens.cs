using System.Text.Json;

namespace Player.Tests.Harness;

/// <summary>The language window as drawn: its entries top to bottom, the one marked (or -1), and its confirm button.</summary>
public readonly record struct LanguageWindow(IReadOnlyList<Box> Entries, int Marked, Box Confirm);

/// <summary>The first screen's language menu as drawn: one button per language, top to bottom, and the close button.</summary>
public readonly record struct LanguageMenu(IReadOnlyList<Box> Entries, Box Close);

/// <summary>
/// Finds what the sample build shows in a screenshot, by the colours and places its UI descriptions give: the
/// language window's column of light entries (one of them possibly marked) over its blue confirm button, the first
/// screen's blue start button centred low on its dark ground, the demo scene's fog. Sizes and places scale with
/// the window, whose design size is 1280 x 720.
/// </summary>
public static class SampleScreens
{
    public const int DesignHeight = 720;

    public static readonly Rgb LanguageEntry = new(0xDD, 0xDD, 0xDD);
    public static readonly Rgb LanguageEntryMarked = new(0x7F, 0xA8, 0xFF);
    public static readonly Rgb LanguageConfirm = new(0x33, 0x66, 0xCC);
    public static readonly Rgb FirstScreenGround = new(0x1E, 0x22, 0x30);
    public static readonly Rgb StartButton = new(0x3A, 0x6F, 0xD8);
    public static readonly Rgb DemoFog = new(0x8C, 0x9E, 0xBF);

    // The demo prop's checkered texture as the scene's light and fog show it.
    public static readonly Rgb PropGold = new(0xB4, 0x99, 0x49);
    public static readonly Rgb PropBlue = new(0x3E, 0x51, 0xA6);

    /// <summary>The first screen's lines of text: where each is drawn (design pixels) and in which colour.</summary>
    public static readonly IReadOnlyList<(string Name, Box At, Rgb Colour)> FirstScreenLines =
    [
        ("serverText", new Box(32, 20, 900, 30), new Rgb(0xDD, 0xE4, 0xF5)),
        ("loginText", new Box(32, 54, 900, 30), new Rgb(0xDD, 0xE4, 0xF5)),
        ("historyText", new Box(32, 88, 840, 30), new Rgb(0xDD, 0xE4, 0xF5)),
        ("noticeText", new Box(32, 122, 900, 30), new Rgb(0xFF, 0xD9, 0x8A)),
        ("clockText", new Box(880, 88, 368, 30), new Rgb(0x9F, 0xE0, 0xB0)),
        ("title", new Box(0, 180, 1280, 72), new Rgb(0xF4, 0xF1, 0xE8)),
        ("tableText", new Box(0, 616, 1280, 28), new Rgb(0xC8, 0xCC, 0xD8)),
        ("scriptText", new Box(0, 646, 1280, 28), new Rgb(0xC8, 0xCC, 0xD8)),
        ("backgroundText", new Box(16, 686, 600, 28), new Rgb(0x9F, 0xB7, 0xE0)),
    ];

    public static Box FirstScreenLine(Screen shot, string name)
    {
        var at = FirstScreenLines.Single(l => l.Name == name).At;
        return Design(shot, at.X, at.Y, at.Width, at.Height);
    }

    /// <summary>The first screen's lines that show no text in their colour (none when all show).</summary>
    public static List<string> BlankFirstScreenLines(Screen shot) =>
        [.. FirstScreenLines.Where(l => InkOf(shot, Design(shot, l.At.X, l.At.Y, l.At.Width, l.At.Height), l.Colour) < 12).Select(l => l.Name)];

    public static LanguageWindow? FindLanguageWindow(Screen shot)
    {
        var scale = Scale(shot);
        var entries = shot.Boxes(p => p.Near(LanguageEntry, 6) || p.Near(LanguageEntryMarked, 6), (int)(300 * scale), (int)(40 * scale));
        var confirm = shot.Boxes(p => p.Near(LanguageConfirm, 8), (int)(140 * scale), (int)(40 * scale));
        if (entries.Count < 2 || confirm.Count != 1) return null;
        // A list: one column of equal entries, above the button.
        if (entries.Any(e => Math.Abs(e.X - entries[0].X) > 2 || Math.Abs(e.Width - entries[0].Width) > 2 || e.Y > confirm[0].Y)) return null;
        var marked = entries.FindIndex(e => shot.Share(e, p => p.Near(LanguageEntryMarked, 6)) > 0.5);
        return new LanguageWindow(entries, marked, confirm[0]);
    }

    /// <summary>The start button ("开始游戏") of the script's first screen, when that screen shows.</summary>
    public static Box? FindStartButton(Screen shot)
    {
        var scale = Scale(shot);
        // The ground at the left edge, clear of every line of text.
        if (shot.Share(Design(shot, 0, 330, 12, 60), p => p.Near(FirstScreenGround, 6)) < 0.9) return null;
        // The language button at the top right has the same colour; the start button is the one centred low.
        var buttons = shot.Boxes(p => p.Near(StartButton, 10), (int)(200 * scale), (int)(50 * scale))
            .Where(b => Math.Abs(b.Center.X - shot.Width / 2) <= 4 && b.Y > shot.Height / 2).ToList();
        return buttons.Count == 1 ? buttons[0] : null;
    }

    /// <summary>The language menu the first screen's language button opens, when it shows.</summary>
    public static LanguageMenu? FindLanguageMenu(Screen shot)
    {
        var scale = Scale(shot);
        var buttons = shot.Boxes(p => p.Near(StartButton, 10), (int)(150 * scale), (int)(40 * scale));
        var entries = buttons.Where(b => Math.Abs(b.X - Design(shot, 480, 0, 0, 0).X) <= 3 && b.Width >= (int)(300 * scale)).ToList();
        var close = buttons.Where(b => b.Center.X > shot.Width * 3 / 4 && b.Y < shot.Height / 8).ToList();
        // The start button under the menu is dimmed: it must not show through.
        if (entries.Count < 2 || close.Count != 1 || buttons.Count != entries.Count + 1) return null;
        return new LanguageMenu(entries, close[0]);
    }

    /// <summary>The back button the demo scene puts at its top left, when it shows.</summary>
    public static Box? FindBackButton(Screen shot)
    {
        var scale = Scale(shot);
        var at = Design(shot, 24, 24, 160, 56);
        var buttons = shot.Boxes(p => p.Near(StartButton, 10), (int)(150 * scale), (int)(50 * scale))
            .Where(b => Math.Abs(b.X - at.X) <= 3 && Math.Abs(b.Y - at.Y) <= 3).ToList();
        return buttons.Count == 1 ? buttons[0] : null;
    }

    /// <summary>
    /// The language of the first screen's title, told by its drawn width: "欢迎来到游戏世界" is about 330 design
    /// pixels wide, "Welcome to the game world" about 525.
    /// </summary>
    public static string FirstScreenLanguage(Screen shot)
    {
        var line = FirstScreenLines.Single(l => l.Name == "title");
        var area = Design(shot, line.At.X, line.At.Y, line.At.Width, line.At.Height);
        int left = int.MaxValue, right = -1;
        for (int y = area.Y; y < Math.Min(shot.Height, area.Y + area.Height); y++)
            for (int x = area.X; x < Math.Min(shot.Width, area.X + area.Width); x++)
                if (shot[x, y].Near(line.Colour, 16))
                    (left, right) = (Math.Min(left, x), Math.Max(right, x));
        return right - left > 430 * Scale(shot) ? "english" : "chinese";
    }

    /// <summary>The demo scene's checkered prop, the one object taken from a bundle, when it shows.</summary>
    public static Box? FindDemoProp(Screen shot)
    {
        var scale = Scale(shot);
        var found = shot.Boxes(p => p.Near(PropGold, 16) || p.Near(PropBlue, 16), (int)(50 * scale), (int)(50 * scale));
        return found.Count == 1 ? found[0] : null;
    }

    /// <summary>A rectangle of the 1280 x 720 design in window pixels.</summary>
    public static Box Design(Screen shot, int x, int y, int width, int height)
    {
        var scale = Scale(shot);
        return new Box((int)Math.Round(x * scale), (int)Math.Round(y * scale), (int)Math.Round(width * scale), (int)Math.Round(height * scale));
    }

    /// <summary>Pixels in the area within a small distance of a text colour: glyphs drawn there in it.</summary>
    public static int InkOf(Screen shot, Box area, Rgb colour)
    {
        int hits = 0;
        for (int y = Math.Max(0, area.Y); y < Math.Min(shot.Height, area.Y + area.Height); y++)
            for (int x = Math.Max(0, area.X); x < Math.Min(shot.Width, area.X + area.Width); x++)
                if (shot[x, y].Near(colour, 16)) hits++;
        return hits;
    }

    /// <summary>True when the two pictures of the area differ (something drawn there changed).</summary>
    public static bool Differs(Screen a, Screen b, Box area)
    {
        for (int y = Math.Max(0, area.Y); y < Math.Min(Math.Min(a.Height, b.Height), area.Y + area.Height); y++)
            for (int x = Math.Max(0, area.X); x < Math.Min(Math.Min(a.Width, b.Width), area.X + area.Width); x++)
                if (!a[x, y].Near(b[x, y], 24)) return true;
        return false;
    }

    /// <summary>True when the demo scene's fogged stage fills the corners.</summary>
    public static bool? DemoSceneShows(Screen shot)
    {
        var corners = new[] { new Box(0, 0, 20, 20), new Box(shot.Width - 20, shot.Height - 20, 20, 20) };
        return corners.All(c => shot.Share(c, p => p.Near(DemoFog, 8)) > 0.9) ? true : null;
    }

    /// <summary>Where the configuration the content server serves puts a language in the window's list.</summary>
    public static int LanguageIndex(string language)
    {
        var file = Directory.GetFiles(Path.Combine(GameRun.ServedFolder, "config"), "version.json", SearchOption.AllDirectories).First();
        using var config = JsonDocument.Parse(File.ReadAllText(file));
        var list = config.RootElement.GetProperty("multiLanguage").EnumerateArray().Select(e => e.GetProperty("lan").GetString()).ToList();
        var index = list.IndexOf(language);
        return index >= 0 ? index : throw new InvalidDataException($"the served configuration offers no {language}");
    }

    /// <summary>The files the background list the content server serves names (their paths under "files/").</summary>
    public static IReadOnlyList<string> BackgroundFiles()
    {
        var file = Directory.GetFiles(Path.Combine(GameRun.ServedFolder, "back"), "list.json", SearchOption.AllDirectories).First();
        using var list = JsonDocument.Parse(File.ReadAllText(file));
        return [.. list.RootElement.GetProperty("files").EnumerateArray().Select(e => e.GetProperty("res").GetString()!)];
    }

    private static double Scale(Screen shot) => shot.Height / (double)DesignHeight;
}
