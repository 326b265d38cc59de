using Engine.Assets;
using Engine.Audio;
using Engine.Gui;
using Engine.Input;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Runtime;

/// <summary>
/// Owns one running game and its frame. <see cref="Step"/> runs one frame in this order:
/// 1 input poll, engine messages, log messages from other threads, pause/focus news;
/// 2 time; 3 start calls; 4 physics steps at 0.02 s; 5 per-frame calls; 6 tasks; 7 late per-frame calls;
/// 8 deferred destruction; 9 render list, GUI pass, then end-of-frame tasks.
/// The backend calls Step with the real delta every frame; tests call it with chosen deltas on a manual clock.
/// There is one current player (the last one made), which new scene objects join.
/// </summary>
public sealed class Player
{
    /// <summary>Physics steps run per frame at most; a long stall drops the rest instead of spiralling.</summary>
    public const int MaxPhysicsStepsPerFrame = 10;

    private static volatile Player? current;

    private readonly List<Component> components = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private readonly List<Action> pendingAppNews = [];
    private readonly object appNewsGate = new();
    private readonly IClock clock;
    private long nextCreationOrder;
    private double physicsBacklog;

    public Player(PlayerOptions? options = null)
    {
        options ??= new PlayerOptions();
        clock = options.Clock ?? new SystemClock();
        Time = new FrameTime(clock);
        App = new AppInfo(options);
        Input = new InputState();
        Messages = new EngineMessages();
        Physics = new PhysicsWorld();
        Tasks = new TaskRunner(this);
        Prefs = new Prefs(Path.Combine(App.DataFolder, options.PrefsFileName), options.PrefsReadAhead);
        TextAssets = new TextAssets(App.PackageFolder);
        Gui = new ImmediateGui(Input);
        Render = new RenderList();
        current = this;
        Log.SetMainThread();
        if (options.LogFileName is not null) Log.SetFile(Path.Combine(App.DataFolder, options.LogFileName));
        Scenes = new SceneManager(this);
    }

    /// <summary>The player new scene objects join. Throws when none was made.</summary>
    public static Player Current => current ?? throw new InvalidOperationException("No player exists: make a Player first.");

    public static bool HasCurrent => current is not null;

    public FrameTime Time { get; }
    public AppInfo App { get; }
    public InputState Input { get; }
    public EngineMessages Messages { get; }
    public PhysicsWorld Physics { get; }
    public TaskRunner Tasks { get; }
    public Prefs Prefs { get; }
    public TextAssets TextAssets { get; }
    public ImmediateGui Gui { get; }
    public SceneManager Scenes { get; }

    /// <summary>What to draw after the last frame: cameras by depth and visible visuals.</summary>
    public RenderList Render { get; }

    /// <summary>Global render settings: lightmaps, ambient light, fog, culling inversion.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>Where sound sources send their playback; silent until the backend sets its device.</summary>
    public ISoundOutput Sound { get; set; } = SilentSoundOutput.Instance;

    /// <summary>The backend's input poll, called at the start of every frame.</summary>
    public Action<InputState>? PollInput { get; set; }

    /// <summary>Runs at the end of step 7, after the late per-frame calls (tweens and camera rigs settle here).</summary>
    public event Action? AfterLateUpdate;

    /// <summary>Runs in step 9 after the render list is built and before the GUI pass (the UI stage goes here).</summary>
    public event Action? BeforeGui;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Step(double realDelta)
    {
        if (InFrame) throw new InvalidOperationException("Step cannot be called from inside a frame.");
        if (double.IsNaN(realDelta) || realDelta < 0) realDelta = 0;
        current = this;
        InFrame = true;
        var outerContext = Tasks.Context.Install();
        try
        {
            // 1
            Log.SetMainThread();
            PollInput?.Invoke(Input);
            Messages.Deliver(Scenes);
            Log.DeliverQueued();
            DeliverAppNews();

            // 2
            if (clock is ManualClock manual) manual.Advance(realDelta);
            Time.Advance(realDelta);

            // 3
            RunStarts();

            // 4
            RunPhysics();

            // 5
            foreach (var b in Behaviours()) if (b.Runs) b.RunUpdate();

            // 6
            Tasks.ResumeReady();

            // 7
            foreach (var b in Behaviours()) if (b.Runs) b.RunLateUpdate();
            Guard(AfterLateUpdate);

            // 8
            RunPendingDestroys();

            // 9
            Render.Collect(components);
            Guard(BeforeGui);
            Gui.BeginPass(App.ScreenWidth, App.ScreenHeight);
            foreach (var b in Behaviours()) if (b.Runs) b.RunGui();
            Gui.EndPass();
            Tasks.ResumeEndOfFrame();

            Input.EndFrame();
            components.RemoveAll(c => c.IsDestroyed);
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(outerContext);
        }
    }

    /// <summary>The backend reports a pause or resume; behaviours hear of it at the start of the next frame.</summary>
    public void SetPaused(bool paused) => QueueAppNews(() =>
    {
        if (App.IsPaused == paused) return;
        App.IsPaused = paused;
        foreach (var b in Behaviours()) if (b.Live) b.RunPause(paused);
    });

    /// <summary>The backend reports a focus change; behaviours hear of it at the start of the next frame.</summary>
    public void SetFocused(bool focused) => QueueAppNews(() =>
    {
        if (App.IsFocused == focused) return;
        App.IsFocused = focused;
        foreach (var b in Behaviours()) if (b.Live) b.RunFocus(focused);
    });

    /// <summary>Saves the preferences and closes the log file; the backend calls this once before exiting.</summary>
    public void Shutdown()
    {
        Prefs.Save();
        if (current == this)
        {
            current = null;
            Log.SetFile(null);
            Log.DetachMainThread();
        }
    }

    internal void Register(Component component)
    {
        component.CreationOrder = nextCreationOrder++;
        components.Add(component);
        if (component is CollisionShape shape) Physics.Add(shape);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        pendingDestroy.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject sceneObject:
                TearDownObject(sceneObject);
                break;
            case Component component:
                TearDownComponent(component);
                break;
        }
    }

    private void TearDownObject(SceneObject root)
    {
        var subtree = root.Transform.Walk().ToList();
        foreach (var obj in subtree) obj.IsDestroyPending = true;
        foreach (var obj in subtree)
        {
            foreach (var component in obj.Components.ToArray())
            {
                if (!component.IsDestroyed) component.RunTearDown();
            }
        }

        root.Transform.DetachFromParent();
        foreach (var obj in subtree)
        {
            foreach (var component in obj.Components) component.IsDestroyed = true;
            obj.IsDestroyed = true;
        }
    }

    private static void TearDownComponent(Component component)
    {
        if (component.IsDestroyed) return;
        component.IsDestroyPending = true;
        component.RunTearDown();
        component.IsDestroyed = true;
        component.SceneObject.DetachComponent(component);
    }

    private void RunPendingDestroys()
    {
        // Destruction calls may queue more; keep going until none is left.
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var obj in batch)
            {
                if (!obj.IsDestroyed) DestroyNow(obj);
            }
        }
    }

    private void RunStarts()
    {
        // A start call may add components; they start in this same step.
        bool startedAny;
        do
        {
            startedAny = false;
            foreach (var b in Behaviours())
            {
                if (b.Started || !b.Live || b.IsDestroyPending || b.IsDestroyed || b.SceneObject.DestroyPendingInHierarchy) continue;
                b.RunStart();
                startedAny = true;
            }
        }
        while (startedAny);
    }

    private void RunPhysics()
    {
        physicsBacklog += Time.LastScaledDelta;
        var steps = 0;
        while (physicsBacklog >= FrameTime.FixedDelta - 1e-9)
        {
            physicsBacklog -= FrameTime.FixedDelta;
            if (++steps > MaxPhysicsStepsPerFrame)
            {
                physicsBacklog = 0;
                break;
            }

            Time.InPhysicsStep = true;
            try
            {
                foreach (var b in Behaviours()) if (b.Runs) b.RunPhysicsStep();
                Physics.Step();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
    }

    /// <summary>A snapshot of the behaviours in creation order; the frame loops iterate this so handlers may add or remove.</summary>
    private Behaviour[] Behaviours()
    {
        var result = new List<Behaviour>(components.Count);
        foreach (var c in components)
        {
            if (c is Behaviour b && !b.IsDestroyed) result.Add(b);
        }

        return [.. result];
    }

    private void QueueAppNews(Action news)
    {
        lock (appNewsGate) pendingAppNews.Add(news);
    }

    private void DeliverAppNews()
    {
        Action[] batch;
        lock (appNewsGate)
        {
            batch = [.. pendingAppNews];
            pendingAppNews.Clear();
        }

        foreach (var news in batch) news();
    }

    private static void Guard(Action? hook)
    {
        if (hook is null) return;
        foreach (var handler in hook.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
