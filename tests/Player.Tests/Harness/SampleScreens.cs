using System.Text.Json;

namespace Player.Tests.Harness;

/// <summary>The language window as drawn: its entries top to bottom, and its confirm button.</summary>
public readonly record struct LanguageWindow(IReadOnlyList<Box> Entries, Box Confirm);

/// <summary>
/// Finds what the sample build shows in a screenshot, by the colours its UI descriptions give: the language
/// window's light entries and blue confirm button, the first screen's blue start button on its dark ground, the
/// demo scene's fog. Sizes scale with the window, whose design height is 720.
/// </summary>
public static class SampleScreens
{
    public const int DesignHeight = 720;

    public static readonly Rgb LanguageEntry = new(0xDD, 0xDD, 0xDD);
    public static readonly Rgb LanguageConfirm = new(0x33, 0x66, 0xCC);
    public static readonly Rgb FirstScreenGround = new(0x1E, 0x22, 0x30);
    public static readonly Rgb StartButton = new(0x3A, 0x6F, 0xD8);
    public static readonly Rgb DemoFog = new(0x8C, 0x9E, 0xBF);

    public static LanguageWindow? FindLanguageWindow(Screen shot)
    {
        var scale = Scale(shot);
        var entries = shot.Boxes(p => p.Near(LanguageEntry, 6), (int)(300 * scale), (int)(40 * scale));
        var confirm = shot.Boxes(p => p.Near(LanguageConfirm, 8), (int)(140 * scale), (int)(40 * scale));
        if (entries.Count < 2 || confirm.Count != 1) return null;
        return new LanguageWindow(entries, confirm[0]);
    }

    /// <summary>The start button ("开始游戏") of the script's first screen, when that screen shows.</summary>
    public static Box? FindStartButton(Screen shot)
    {
        var scale = Scale(shot);
        if (shot.Share(new Box(0, shot.Height - 20, 20, 20), p => p.Near(FirstScreenGround, 6)) < 0.9) return null;
        var buttons = shot.Boxes(p => p.Near(StartButton, 10), (int)(200 * scale), (int)(50 * scale));
        return buttons.Count == 1 ? buttons[0] : null;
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

    private static double Scale(Screen shot) => shot.Height / (double)DesignHeight;
}
