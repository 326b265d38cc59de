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
    private readonly RepeatFrameCheck repeats = new();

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

    /// <summary>Draws the frame.</summary>
    public void Draw(Player player) => Draw(player, mayRepeat: false);

    /// <summary>
    /// Draws the frame unless it would repeat the last one drawn (<see cref="RepeatFrameCheck"/>); returns whether it
    /// drew. When it did not, the screen still shows that frame: present nothing. Sound is kept up either way.
    /// </summary>
    public bool DrawIfChanged(Player player) => Draw(player, mayRepeat: true);

    /// <summary>The next <see cref="DrawIfChanged"/> draws whatever the frame holds.</summary>
    public void ForgetLastFrame() => repeats.Forget();

    private bool Draw(Player player, bool mayRepeat)
    {
        var ui = UIStage.Find(player);
        // A stage made during the frame laid out with the estimate once; from now on it measures with the font.
        if (ui is not null) ui.TextMeasurer = Measurer;
        var stageCommands = ui?.BuildDrawList() ?? [];
        var repeat = repeats.Repeats(player.Render, stageCommands, ui?.Scaler.ScaleFactor ?? 1, player.Gui.Commands, player.App.ScreenWidth, player.App.ScreenHeight);
        if (!(mayRepeat && repeat))
        {
            scene.Draw(player.Render, player.Lighting, player.App.ScreenWidth, player.App.ScreenHeight);
            if (ui is not null) stage.Draw(canvas, stageCommands, ui.Scaler.ScaleFactor);
            gui.Draw(player.Gui.Commands);
        }

        scene.EndFrame();
        textures.EndFrame();
        sound.Update();
        return !(mayRepeat && repeat);
    }

    public void Dispose()
    {
        sound.Dispose();
        stage.Dispose();
        scene.Dispose();
        textures.Dispose();
    }
}
