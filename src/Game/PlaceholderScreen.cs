using Engine.Raylib;
using Engine.Raylib.Fonts;

namespace Game;

/// <summary>What the window shows until the launcher takes over: a title and the loading line.</summary>
public sealed class PlaceholderScreen
{
    public const string Title = "Game Client";
    public const string LoadingLine = "正在加载资源";
    public const float TitleSize = 48;
    public const float LineSize = 40;
    public static readonly DrawColor Background = new(24, 26, 34);
    public static readonly DrawColor TitleColor = new(236, 238, 244);
    public static readonly DrawColor LineColor = new(170, 200, 255);

    private readonly GlyphFont _font;

    public PlaceholderScreen(GlyphFont font)
    {
        _font = font;
        // Ask for every glyph up front so the atlas is built once, not again mid-frame.
        font.Require(Title);
        font.Require(LoadingLine);
    }

    /// <summary>Top of the loading line: below the middle of the screen.</summary>
    public static float LineTop(int screenHeight) => screenHeight / 2f + 16;

    public void Draw(Canvas canvas)
    {
        canvas.Clear(Background);
        var title = canvas.MeasureText(_font, Title, TitleSize);
        canvas.DrawText(_font, Title, (canvas.Width - title.X) / 2, canvas.Height / 2f - 16 - title.Y, TitleSize, TitleColor);
        var line = canvas.MeasureText(_font, LoadingLine, LineSize);
        canvas.DrawText(_font, LoadingLine, (canvas.Width - line.X) / 2, LineTop(canvas.Height), LineSize, LineColor);
    }
}
