using Client.Core;
using Engine.Maths;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Tests.Core;

/// <summary>
/// A player on a manual clock with a fresh data folder, a launcher object holding the task manager, and
/// pointer input queued per frame (GUI coordinates, top-left origin). Engine log lines are captured.
/// </summary>
internal sealed class EngineRig : IDisposable
{
    public const int ScreenWidth = 800;
    public const int ScreenHeight = 600;

    private readonly Queue<Action<Engine.Input.InputState>> input = new();

    public EngineRig(bool isPlaying = true)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "client-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Clock = new ManualClock();
        Player = new Player(new PlayerOptions
        {
            DataFolder = DataFolder,
            PackageFolder = Path.Combine(DataFolder, "package"),
            Clock = Clock,
            LogFileName = null,
            IsPlaying = isPlaying,
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
            Language = SystemLanguage.English,
        });
        Player.PollInput = state =>
        {
            if (input.TryDequeue(out var apply))
                apply(state);
        };
        Launcher = new SceneObject("launcher");
        Manager = Launcher.AddComponent<CoroutineManager>();
    }

    public string DataFolder { get; }

    public ManualClock Clock { get; }

    public Player Player { get; }

    public SceneObject Launcher { get; }

    public CoroutineManager Manager { get; }

    public LogCapture Log { get; } = new();

    public long Frame => Player.Time.FrameCount;

    public void Step(int frames = 1, double delta = 0.25)
    {
        for (int i = 0; i < frames; i++)
            Player.Step(delta);
    }

    /// <summary>One frame with the mouse button held or not at a GUI position.</summary>
    public void Pointer(bool down, float x, float y, double delta = 0.02)
    {
        input.Enqueue(state =>
        {
            state.SetMouseButton(0, down);
            state.SetPointerPosition(new Vector2(x, ScreenHeight - y));
        });
        Player.Step(delta);
    }

    /// <summary>Press and release over a GUI position over three frames (move there, press, release).</summary>
    public void Click(Rect rect)
    {
        var c = rect.Center;
        Pointer(false, c.X, c.Y);
        Pointer(true, c.X, c.Y);
        Pointer(false, c.X, c.Y);
    }

    public void Dispose()
    {
        Log.Dispose();
        Player.Shutdown();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
