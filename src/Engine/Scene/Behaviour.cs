using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// A component with the full lifecycle. Subclasses override the protected hooks; the player calls them in
/// frame order through the internal Run* methods, which catch and log what a hook throws so one faulty
/// behaviour cannot stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> messageMethods = new();

    private readonly List<TaskHandle> tasks = [];
    private bool enabled = true;
    private bool tearingDown;

    /// <summary>The component's own switch. Turning it off calls the disable hook but keeps its tasks running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshLive(becameInactive: false);
        }
    }

    /// <summary>Enabled, created, and its object active in the hierarchy: the enable hook ran and no disable since.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>The player this behaviour runs in.</summary>
    public Player Player => Owner;

    internal bool Live { get; private set; }
    internal bool Started { get; set; }

    /// <summary>Receives per-frame calls this frame: live, started and not waiting for destruction.</summary>
    internal bool Runs => Live && Started && !IsDestroyPending && !IsDestroyed && !SceneObject.DestroyPendingInHierarchy;

    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnFocus(bool focused) { }
    protected virtual void OnDrawGui() { }
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnContactStay(Contact contact) { }
    protected virtual void OnContactEnd(Contact contact) { }
    protected virtual void OnTriggerBegin(CollisionShape other) { }
    protected virtual void OnTriggerStay(CollisionShape other) { }
    protected virtual void OnTriggerEnd(CollisionShape other) { }

    /// <summary>
    /// An engine message for <paramref name="method"/> with one text argument. The default calls this
    /// object's instance method of that name taking one string, if it has one; returns whether it did.
    /// Script adaptors override this to reach script methods.
    /// </summary>
    protected virtual bool OnEngineMessage(string method, string argument)
    {
        var target = messageMethods.GetOrAdd((GetType(), method), static key => FindMessageMethod(key.Item1, key.Item2));
        if (target is null) return false;
        target.Invoke(this, [argument]);
        return true;
    }

    private static MethodInfo? FindMessageMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var parameters = m.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string)) return m;
            }
        }

        return null;
    }

    /// <summary>Starts a resumable task; its first step runs before this returns.</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Task not started: '{Name}' is {(IsDestroyed ? "destroyed" : "inactive")}.");
            return TaskHandle.Finished(this);
        }

        var handle = new TaskHandle(this, routine);
        tasks.Add(handle);
        Owner.Tasks.Start(handle);
        return handle;
    }

    /// <summary>Stops one task of this behaviour; a finished or foreign handle is ignored.</summary>
    public void StopTask(TaskHandle? handle)
    {
        if (handle is null || handle.Behaviour != this) return;
        handle.Stop();
    }

    public void StopAllTasks()
    {
        foreach (var task in tasks.ToArray()) task.Stop();
        tasks.Clear();
    }

    internal void ForgetTask(TaskHandle handle) => tasks.Remove(handle);

    internal override void RunCreate()
    {
        Created = true;
        Guard(OnCreate);
    }

    internal override void RefreshLive(bool becameInactive)
    {
        if (becameInactive) StopAllTasks();
        if (IsDestroyed) return;
        var want = Created && enabled && !tearingDown && SceneObject.ActiveInHierarchy;
        if (want == Live) return;
        Live = want;
        Guard(want ? OnEnabled : OnDisabled);
    }

    internal override void RunTearDown()
    {
        tearingDown = true;
        RefreshLive(becameInactive: false);
        StopAllTasks();
        if (Created) Guard(OnDestroyed);
        StopAllTasks();
    }

    internal void RunStart()
    {
        Started = true;
        Guard(OnStart);
    }

    internal void RunUpdate() => Guard(OnUpdate);
    internal void RunPhysicsStep() => Guard(OnPhysicsStep);
    internal void RunLateUpdate() => Guard(OnLateUpdate);
    internal void RunGui() => Guard(OnDrawGui);
    internal void RunPause(bool paused) => Guard(() => OnPause(paused));
    internal void RunFocus(bool focused) => Guard(() => OnFocus(focused));
    internal void RunContact(ContactStage stage, Contact contact) => Guard(stage switch
    {
        ContactStage.Begin => () => OnContactBegin(contact),
        ContactStage.Stay => () => OnContactStay(contact),
        _ => () => OnContactEnd(contact),
    });
    internal void RunTrigger(ContactStage stage, CollisionShape other) => Guard(stage switch
    {
        ContactStage.Begin => () => OnTriggerBegin(other),
        ContactStage.Stay => () => OnTriggerStay(other),
        _ => () => OnTriggerEnd(other),
    });

    internal bool RunEngineMessage(string method, string argument)
    {
        try
        {
            return OnEngineMessage(method, argument);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return true;
        }
    }

    private static void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
