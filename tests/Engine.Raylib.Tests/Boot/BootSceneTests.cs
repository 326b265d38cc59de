/*
 * Builds the game's player headless in a temporary folder, boots the first scene into it and
 * checks the outcome through the player's folders, scenes, render list and frame counter. The
 * constructor only creates the player; tests that need the scene call Boot, then step frames so
 * that components act. Dispose shuts the player down before the folder is deleted.
 */
using Engine.Raylib.Rendering;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Game;

namespace Engine.Raylib.Tests.Boot;

/// <summary>The game's first scene, headless: what the player holds and what its render list asks to draw.</summary>
public sealed class BootSceneTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("boot-test-").FullName;
    private readonly GameOptions options;
    private readonly Player player;

    public BootSceneTests()
    {
        // The data folder lies below the temporary one and does not exist yet, so a test can tell
        // that creating the player made it.
        options = new GameOptions { DataDir = Path.Combine(folder, "data"), Headless = true };
        player = GameRunner.CreatePlayer(options, new ManualClock());
    }

    [Fact]
    public void Player_uses_the_data_dir_option_and_the_package_folder_beside_the_executable()
    {
        Assert.Equal(Path.Combine(folder, "data"), player.App.DataFolder);
        Assert.True(Directory.Exists(player.App.DataFolder));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "package"), player.App.PackageFolder);
    }

    [Fact]
    public void Boot_object_shows_the_title_and_the_loading_line_through_the_render_list()
    {
        var boot = Boot();
        // Fixed steps of a sixtieth of a second, so no test waits for real time.
        for (var i = 0; i < 3; i++) player.Step(1 / 60.0);

        Assert.Same(boot, player.Scenes.Find(BootScene.BootObjectName));
        Assert.Equal(BootScene.SceneName, boot.Scene.Name);
        Assert.NotNull(boot.GetComponent<PlaceholderScreen>());

        // The launcher on the same object may add the UI stage's camera; the placeholder has its own.
        var camera = boot.GetComponent<PlaceholderScreen>()!.Camera!;
        Assert.Contains(camera, player.Render.Cameras);
        Assert.Equal(Projection.Orthographic, camera.Projection);
        Assert.Equal(PlaceholderScreen.Background, camera.ClearColor);
        var drawn = player.Render.VisibleTo(camera).OfType<TextVisual>().ToArray();
        // Compares an ordered array: the title must come before the loading line in the render
        // list, and no third text may be visible to this camera.
        Assert.Equal([PlaceholderScreen.Title, PlaceholderScreen.LoadingLine], drawn.Select(t => t.Text).ToArray());
        var texts = drawn.ToDictionary(t => t.Text);

        // One world unit per 100 pixels: sizes are pixels, the title sits just above the middle, the line just below.
        var view = ViewProjection.For(camera, player.App.ScreenWidth, player.App.ScreenHeight);
        // World positions are projected back to pixels on a screen whose middle is (640, 360), so
        // the layout is checked where a viewer would see it.
        Assert.True(view.TryToScreen(texts[PlaceholderScreen.Title].Transform.Position, out var title));
        Assert.True(view.TryToScreen(texts[PlaceholderScreen.LoadingLine].Transform.Position, out var line));
        Assert.Equal(640, title.X, 0.01f);
        Assert.Equal(360 - PlaceholderScreen.Gap, title.Y, 0.01f);
        Assert.Equal(PlaceholderScreen.LineTop(720), line.Y, 0.01f);
        // Goes up from the title's position by its size in world units, size / 100; the two
        // projected points must then lie exactly the title size apart in pixels.
        Assert.True(view.TryToScreen(texts[PlaceholderScreen.Title].Transform.Position + camera.Transform.Up * (PlaceholderScreen.TitleSize / 100f), out var titleTop));
        Assert.Equal(PlaceholderScreen.TitleSize, title.Y - titleTop.Y, 0.01f);
    }

    [Fact]
    public void Camera_follows_a_resized_screen()
    {
        var boot = Boot();
        player.Step(1 / 60.0);
        player.App.SetScreenSize(800, 1000);
        player.Step(1 / 60.0);

        // Orthographic size is half the visible height in world units: 1000 pixels / 100 per unit
        // / 2 = 5. The width of 800 plays no part.
        Assert.Equal(5f, boot.GetComponent<PlaceholderScreen>()!.Camera!.OrthographicSize);
    }

    [Fact]
    public void Removing_the_placeholder_takes_its_camera_and_texts_along()
    {
        var boot = Boot();
        player.Step(1 / 60.0);
        // Fetched before the removal, since the component that leads to it is gone afterwards.
        var camera = boot.GetComponent<PlaceholderScreen>()!.Camera!;

        boot.RemoveComponent<PlaceholderScreen>();
        player.Step(1 / 60.0);

        Assert.False(boot.IsDestroyed);
        Assert.DoesNotContain(camera, player.Render.Cameras);
        Assert.Empty(player.Render.Visuals);
        Assert.Equal(0, boot.Transform.ChildCount);
    }

    [Fact]
    public void Frames_stop_at_the_limit_or_when_the_game_quits()
    {
        Boot();
        var drawn = new List<bool>();
        var limited = new GameFrames(player, 3, drawn.Add);
        // Run reports whether to go on. The third call still runs its frame and then answers
        // false, which is why the frame count below is 3.
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(_ => limited.Run(1 / 60f)).ToArray());
        // The callback gets true only on the last permitted frame, the one moment a caller knows
        // that no other will follow.
        Assert.Equal([false, false, true], drawn);
        Assert.Equal(3, player.Time.FrameCount);

        // A null limit means no frame count ends the run; only Quit does.
        var open = new GameFrames(player, null);
        Assert.True(open.Run(1 / 60f));
        player.App.Quit(7);
        Assert.False(open.Run(1 / 60f));
    }

    public void Dispose()
    {
        // The player goes first, as its data folder lies inside the one being deleted.
        player.Shutdown();
        Directory.Delete(folder, recursive: true);
    }

    private SceneObject Boot()
    {
        GameRunner.Boot(player, options);
        return player.Scenes.Find(BootScene.BootObjectName)!;
    }
}
