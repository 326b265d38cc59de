using Client.Core;
using Client.Scene;
using Engine.Maths;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Game;

namespace EndToEnd.Tests;

/// <summary>
/// The sample script's demo scene, booted headless in debug mode: a click on the first screen's start button
/// opens it, and the scene components it is built from drive their materials, the lighting and the runner.
/// </summary>
public sealed class DemoSceneTests : IDisposable
{
    private const double Frame = 1 / 60.0;
    private readonly string folder = Directory.CreateTempSubdirectory("e2e-demo-").FullName;
    private readonly List<string> errors = [];
    private readonly GameOptions options;
    private readonly Player player;

    public DemoSceneTests()
    {
        Log.MessageLogged += CollectErrors;
        options = new GameOptions { DataDir = Path.Combine(folder, "data"), Headless = true, DebugMode = true };
        player = GameRunner.CreatePlayer(options, new ManualClock());
    }

    public void Dispose()
    {
        SceneTeardown.DestroyAll(player);
        player.Shutdown();
        Log.MessageLogged -= CollectErrors;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_start_button_opens_the_demo_scene_whose_components_change_their_materials_over_time()
    {
        GameRunner.Boot(player, options);
        player.Step(Frame);
        var screen = ScriptFirstScreen.Find(UIStage.For(player))!;
        Assert.NotNull(screen);
        var start = screen.GetChild<UIButton>("startBtn")!;

        Click(start.LocalToGlobal(new Vector2(start.Width / 2, start.Height / 2)));

        Assert.Null(ScriptFirstScreen.Find(UIStage.For(player)));
        var scene = Find("Demo Scene");
        Assert.True(scene != null, string.Join("\n", errors));

        // The holder made its fog and ambient light the player's.
        var holder = PrefabSceneHolder.currentHolder;
        Assert.NotNull(holder);
        Assert.Equal("demo", holder.holderTag);
        Assert.True(player.Lighting.Fog);
        Assert.Equal(FogFalloff.Linear, player.Lighting.FogFalloff);
        Assert.Equal(AmbientSource.Flat, player.Lighting.AmbientSource);
        Assert.Equal(holder.fogColor, player.Lighting.FogColor);

        var camera = Component<Camera>("Demo Camera");
        var wipe = Component<CameraFilterPack_TV_WideScreenCircle>("Demo Camera");
        var rim = Material("Rim Panel");
        var dissolve = Material("Dissolve Panel");
        var stripes = Material("Stripes");
        var runner = Find("Runner")!.Transform;

        var samples = new List<(float Wipe, float Rim, float Amount, float Offset, Vector3 Runner)>();
        for (var second = 0; second < 3; second++)
        {
            samples.Add((wipe.Size, rim().GetFloat(Hobran_TransRimShaderInOut.PowerProperty), dissolve().GetFloat(DissolveCtr.AmountProperty), stripes().MainTextureOffset.X, runner.Position));
            Run(1);
        }

        // The wipe opens from closed to full over its second, then switches itself off and gives back the viewport.
        Assert.Equal(0, samples[0].Wipe, 3);
        Assert.Equal(wipe.MaxSize, samples[1].Wipe, 3);
        Assert.False(wipe.Enabled);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Viewport);
        // Rim light fades in over a second and stays; the dissolve starts after a second and a half; the stripes scroll.
        Assert.True(samples[0].Rim < 0.1f, $"rim {samples[0].Rim}");
        Assert.Equal(1.5f, samples[1].Rim, 2);
        Assert.Equal(0, samples[1].Amount);
        Assert.InRange(samples[2].Amount, 0.1f, 0.25f);
        Assert.True(samples[2].Offset > samples[1].Offset && samples[1].Offset > samples[0].Offset);
        Assert.NotEqual(samples[0].Runner, samples[1].Runner);
        Assert.NotEqual(samples[1].Runner, samples[2].Runner);

        // A click anywhere flashes the crate red for a moment, then gives its own colour back.
        var crate = Material("Hit Crate");
        var own = crate().GetColor(ChangeColorEffect.ColorProperty);
        Click(new Vector2(100, 100));
        Run(0.1);
        Assert.Equal(1, crate().GetFloat(ChangeColorEffect.HitProperty));
        Assert.NotEqual(own, crate().GetColor(ChangeColorEffect.ColorProperty));
        Run(0.5);
        Assert.Equal(0, crate().GetFloat(ChangeColorEffect.HitProperty));
        Assert.Equal(own, crate().GetColor(ChangeColorEffect.ColorProperty));
        Assert.Empty(errors);
    }

    /// <summary>A click at a stage point; the engine's pointer counts from the bottom of the screen.</summary>
    private void Click(Vector2 at)
    {
        player.Input.SetPointerPosition(UIStage.For(player).StageToScreen(at));
        player.Input.SetMouseButton(0, true);
        player.Step(Frame);
        player.Input.SetMouseButton(0, false);
        player.Step(Frame);
    }

    private void Run(double seconds)
    {
        for (var frame = 0; frame < Math.Round(seconds / Frame); frame++)
            player.Step(Frame);
    }

    private SceneObject? Find(string name) =>
        player.Scenes.LoadedScenes.SelectMany(s => s.GetRootObjects()).SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true))
            .Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name);

    private T Component<T>(string name) where T : class => Find(name)!.GetComponent<T>()!;

    // Effects replace a visual's material with their own copy, so the test reads it afresh each time.
    private Func<Material> Material(string name)
    {
        var visual = Component<Visual>(name);
        return () => visual.Material!;
    }

    private void CollectErrors(string message, string stackTrace, LogKind kind)
    {
        if (kind == LogKind.Error) errors.Add(message);
    }
}
