using Engine.Raylib.Fonts;
using Engine.Runtime;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws what a player's frame produced: the render list's cameras, then the GUI pass. Call it after
/// <see cref="Player.Step"/>, inside the window's frame. It also gives the player's GUI the real font's measurements.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly SceneRenderer scene;
    private readonly GuiRenderer gui;

    public FrameRenderer(GlyphFont font)
    {
        Measurer = new GlyphTextMeasurer(font);
        var text = new TextPainter(font, Measurer);
        scene = new SceneRenderer(text, textures);
        gui = new GuiRenderer(text);
    }

    public GlyphTextMeasurer Measurer { get; }

    public TextureCache Textures => textures;

    /// <summary>Makes the player's GUI lay text out with this renderer's font.</summary>
    public void Attach(Player player) => player.Gui.TextMeasurer = Measurer;

    public void Draw(Player player)
    {
        scene.Draw(player.Render, player.App.ScreenWidth, player.App.ScreenHeight);
        gui.Draw(player.Gui.Commands);
        textures.EndFrame();
    }

    public void Dispose() => textures.Dispose();
}
