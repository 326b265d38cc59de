using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>What the sample script's first screen is made of, as its UI package describes it.</summary>
public static class ScriptFirstScreen
{
    public const string ComponentName = "Main";
    public const string Title = "欢迎来到游戏世界";
    public const string ButtonTitle = "开始游戏";
    public const int TitleTop = 180;
    public const int TitleHeight = 72;

    /// <summary>The first screen's component on the stage, or null when the script has not shown it.</summary>
    public static UIComponent? Find(UIStage stage) =>
        stage.Root.Children.OfType<UIComponent>().SingleOrDefault(c => c.PackageItem?.Name == ComponentName);
}
