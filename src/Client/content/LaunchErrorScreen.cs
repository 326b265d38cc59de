using Engine.Maths;
using Engine.Runtime;
using Engine.UI;

namespace Client.Content;

/// <summary>
/// What the window shows when the script could not be launched: a panel on the UI stage, in the lower
/// part of the screen under the loading screen's texts, with a title and the failure's first line. The
/// full failure is in the log.
/// </summary>
public static class LaunchErrorScreen
{
    public const string PanelName = "LaunchError";
    public const string Title = "The game could not start";

    public static UIComponent Show(Player player, string failure)
    {
        var stage = UIStage.For(player);
        var panel = new UIComponent { Name = PanelName, BackgroundColor = Color.FromBytes(90, 24, 28) };
        float width = Math.Max(1, stage.Width - 80);
        panel.SetSize(width, 150);
        panel.SetPosition(40, Math.Max(0, stage.Height * 0.7f));
        panel.AddChild(Text("title", Title, 32, 20));
        panel.AddChild(Text("message", FirstLine(failure), 20, 80));
        stage.Root.AddChild(panel);
        return panel;
    }

    private static UITextField Text(string name, string text, float size, float y)
    {
        var field = new UITextField { Name = name, Text = text, FontSize = size, Color = Color.White };
        field.SetPosition(24, y);
        return field;
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', 2)[0].Trim();
        return line.Length > 110 ? line[..110] + "…" : line;
    }
}
