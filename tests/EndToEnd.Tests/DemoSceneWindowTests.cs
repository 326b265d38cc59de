/*
 * Boots the client on a manual clock, clicks the start button through pointer input, and checks
 * the demo scene by reading pixels from two screenshots. Shot opens a window for each picture,
 * steps the same player and saves its last frame, so the second picture continues from where the
 * first stopped. Expected colours and positions are computed from the scene's own lighting and
 * material and from the camera geometry, by the small helpers below the test.
 */
using Engine.Maths;
using Engine.Raylib;
using Engine.Raylib.Fonts;
using Engine.Raylib.Rendering;
using Engine.Raylib.Tests.Window;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Game;

namespace EndToEnd.Tests;

/// <summary>The sample script's demo scene in a real window, the client booted in this process on a manual clock.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DemoSceneWindowTests(TestDisplay display) : IDisposable
{
    private const double Frame = 1 / 60.0;
    private const int Width = GameRunner.WindowWidth;
    private const int Height = GameRunner.WindowHeight;
    private readonly string folder = Directory.CreateTempSubdirectory("e2e-demo-window-").FullName;

    [Fact]
    public void The_demo_scene_opens_through_its_wipe_onto_a_fogged_stage()
    {
        var options = new GameOptions { DataDir = Path.Combine(folder, "data"), DebugMode = true };
        var player = GameRunner.CreatePlayer(options, new ManualClock());
        try
        {
            GameRunner.Boot(player, options);
            player.Step(Frame);
            var start = ScriptFirstScreen.Find(UIStage.For(player))!.GetChild<UIButton>("startBtn")!;
            var centre = start.LocalToGlobal(new Vector2(start.Width / 2, start.Height / 2));
            player.Input.SetPointerPosition(UIStage.For(player).StageToScreen(centre));
            player.Input.SetMouseButton(0, true);
            player.Step(Frame);
            // The release is not stepped here; the first frame inside Shot delivers it, and with
            // it the click.
            player.Input.SetMouseButton(0, false);

            // Half way through the wipe's second the opening is small (it eases in) but the centre shows.
            var half = RgbaImage.Load(Shot(player, frames: 30));
            foreach (var (x, y) in new[] { (2, 2), (Width - 3, 2), (2, Height - 3), (Width - 3, Height - 3), (Width / 2 + 200, Height / 2) })
                Assert.Equal(DrawColor.Black, half[x, y]);
            Assert.NotEqual(DrawColor.Black, half[Width / 2, Height / 2]);

            // These 60 frames follow the earlier 30, so the picture is taken 1.5 s on, past the
            // wipe's one second.
            var open = RgbaImage.Load(Shot(player, frames: 60));
            var lighting = player.Lighting;
            var fog = TextPainter.ToDrawColor(lighting.FogColor);
            Assert.Equal(fog, open[Width - 5, Height - 5]); // the camera clears to the fog colour

            // The crate, 6 units ahead and 0.8 to the left, in its own colour a little fogged; the far tower mostly fog.
            var crate = Find(player, "Hit Crate").GetComponent<Visual>()!.Material!.GetColor("_Color");
            // World offsets become pixels from the picture's centre: left is subtracted from x
            // and, for the tower below, up is subtracted from y because rows count downwards.
            var crateSeen = open[Width / 2 - (int)MathF.Round(0.8f * PixelsPerUnitAt(6)), Height / 2];
            Assert.True(SceneShot.Near(Fogged(lighting, crate, 6), crateSeen, 4), $"crate {crateSeen}, expected about {Fogged(lighting, crate, 6)}");
            var tower = open[Width / 2, Height / 2 - (int)MathF.Round(2.5f * PixelsPerUnitAt(20))];
            Assert.NotEqual(fog, tower);
            Assert.True(Distance(tower, fog) < Distance(crateSeen, fog), $"tower {tower} is not nearer the fog than the crate {crateSeen}");
        }
        finally
        {
            // Runs on a failed assertion too, so the player is shut down before Dispose deletes
            // the folder it uses.
            SceneTeardown.DestroyAll(player);
            player.Shutdown();
        }
    }

    /// <summary>
    /// PI / 6 is half of a 60 degree vertical field of view. At depth d the picture's height spans
    /// 2 * d * tan(30°) units, about 6.93 at depth 6 and 23.1 at depth 20, so distant offsets cover
    /// fewer pixels.
    /// </summary>
    private static float PixelsPerUnitAt(float depth) => Height / (2 * depth * MathF.Tan(MathF.PI / 6));

    private static DrawColor Fogged(SceneLighting lighting, Color surface, float depth)
    {
        // k is the share of surface colour that remains: 1 leaves it untouched and 0 gives pure
        // fog. A channel of 0.8 in fog of 0.2 with k at 0.75 becomes 0.65.
        var (fog, k) = (lighting.FogColor, lighting.FogVisibility(depth));
        return TextPainter.ToDrawColor(new Color(fog.R + (surface.R - fog.R) * k, fog.G + (surface.G - fog.G) * k, fog.B + (surface.B - fog.B) * k));
    }

    /// <summary>
    /// Sums the channel differences, 0 for equal colours: (10, 20, 30) and (12, 15, 30) are 7
    /// apart.
    /// </summary>
    private static int Distance(DrawColor a, DrawColor b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Takes the first match, inactive objects included, and throws if no object has the name.
    /// </summary>
    private static SceneObject Find(Player player, string name) =>
        player.Scenes.LoadedScenes.SelectMany(s => s.GetRootObjects()).SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true))
            .Select(t => t.SceneObject).First(o => o.Name == name);

    private string Shot(Player player, int frames)
    {
        // The display has to be chosen before the window opens on it.
        display.UseInThisProcess();
        var path = Path.Combine(folder, $"demo-{frames}.png");
        using var window = NativeWindow.Open("demo scene test", Width, Height);
        using var font = GlyphFont.LoadCjk(baseSize: 16);
        // Using declarations are disposed in reverse order, so the renderer and font are released
        // while the window is still open.
        using var renderer = new FrameRenderer(font);
        renderer.Attach(player);
        var done = 0;
        window.Run(_ =>
        {
            player.Step(Frame);
            // Earlier frames only advance the player; just the last is drawn and saved, so a call
            // steps exactly the number of frames asked for when that is at least 1.
            if (++done < frames) return true;
            renderer.Draw(player);
            window.Canvas.SaveScreenshot(path);
            return false;
        });
        return path;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
