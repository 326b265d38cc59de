/*
 * Runs a whole player for a UI test, with time moving only when Step is called. The constructor
 * makes a temporary data folder, starts the player and takes one frame. Input helpers set the
 * input state and then step, so that a frame sees the change; PointAt alone does not step. Dispose
 * also empties the static UI registries, which would otherwise carry over into the next test.
 */
using Engine.Maths;
using Engine.Runtime;

namespace Engine.UI.Tests;

/// <summary>A player on a manual clock with a 1280 × 720 screen, its UI stage, and pointer and key helpers.</summary>
public sealed class UITestStage : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ui-tests-" + Guid.NewGuid().ToString("N"));

    public UITestStage()
    {
        Directory.CreateDirectory(folder);
        Player = new Player(new PlayerOptions
        {
            DataFolder = folder,
            PackageFolder = Path.Combine(folder, "package"),
            Clock = new ManualClock(),
            ScreenWidth = 1280,
            ScreenHeight = 720,
        });
        Stage = UIStage.Instance;
        Step();
    }

    public Player Player { get; }

    public UIStage Stage { get; }

    public UIRoot Root => Stage.Root;

    public void Step(int frames = 1, double delta = 0.02)
    {
        for (int i = 0; i < frames; i++) Player.Step(delta);
    }

    /// <summary>The engine's pointer counts from the bottom left; the helpers take screen pixels from the top left, as drawn.</summary>
    public void PointAt(float x, float y) => Player.Input.SetPointerPosition(new Vector2(x, Player.App.ScreenHeight - y));

    public void MoveTo(float x, float y)
    {
        PointAt(x, y);
        Step();
    }

    /// <summary>
    /// Leaves the button down until Release, so a test can step or move in between to make a drag.
    /// </summary>
    public void Press(float x, float y)
    {
        PointAt(x, y);
        Player.Input.SetMouseButton(0, true);
        Step();
    }

    public void Release(float x, float y)
    {
        PointAt(x, y);
        Player.Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// Takes two frames, one with the button down and one with it up.
    /// </summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Wheel(float steps)
    {
        Player.Input.AddWheel(new Vector2(0, steps));
        Step();
    }

    /// <summary>
    /// The key is down for one frame and up for the next; setting both before a single step would
    /// hide the press from the player.
    /// </summary>
    public void Key(int code)
    {
        Player.Input.SetKeyDown(code, true);
        Step();
        Player.Input.SetKeyDown(code, false);
        Step();
    }

    public void Dispose()
    {
        UIPackage.RemoveAllPackages();
        UIObjectFactory.Clear();
        UILoader.ExternalLoader = null;
        Player.Shutdown();
        // Clean-up is best effort: a file still in use raises an IOException, which must not fail
        // a test that passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
