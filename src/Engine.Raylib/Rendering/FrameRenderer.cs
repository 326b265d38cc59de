using Engine.Raylib.Fonts;
using Engine.Raylib.UI;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws what a player's frame produced: the render list's cameras, the UI stage (when the player has one), then the GUI pass. Call it after
/// <see cref="Player.Step"/>, inside the window's frame. It also gives the player's GUI the real font's measurements and its sound the audio device.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly SceneRenderer scene;
    private readonly GuiRenderer gui;
    private readonly UIStageRenderer stage;
    private readonly Canvas canvas = new();
    private readonly DeviceSoundOutput sound = new();

    public FrameRenderer(GlyphFont font)
    {
        Measurer = new GlyphTextMeasurer(font);
        var text = new TextPainter(font, Measurer);
        scene = new SceneRenderer(text, textures);
        gui = new GuiRenderer(text);
        stage = new UIStageRenderer(font);
    }

    public GlyphTextMeasurer Measurer { get; }

    public TextureCache Textures => textures;

    /// <summary>The sound output <see cref="Attach"/> gives the player when the audio device is ready.</summary>
    public DeviceSoundOutput Sound => sound;

    /// <summary>
    /// Makes the player's GUI lay text out with this renderer's font (the UI stage gets it when first drawn), and
    /// plays its sound sources on the audio device when one is open or can be opened on demand.
    /// </summary>
    public void Attach(Player player)
    {
        player.Gui.TextMeasurer = Measurer;
        // A device still closed opens when the first sound plays.
        if (sound.IsLive || sound.Device is not null) player.Sound = sound;
    }

    public void Draw(Player player)
    {
        scene.Draw(player.Render, player.Lighting, player.App.ScreenWidth, player.App.ScreenHeight);
        if (UIStage.Find(player) is { } ui)
        {
            // A stage made during the frame laid out with the estimate once; from now on it measures with the font.
            ui.TextMeasurer = Measurer;
            stage.Draw(canvas, ui);
        }
        gui.Draw(player.Gui.Commands);
        scene.EndFrame();
        textures.EndFrame();
        sound.Update();
    }

    public void Dispose()
    {
        sound.Dispose();
        stage.Dispose();
        scene.Dispose();
        textures.Dispose();
    }
}
