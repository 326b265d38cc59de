using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// An asynchronous load. The work runs on the load worker; the operation becomes done, and its
/// callbacks run, on the main thread when <see cref="BundleSystem.Update"/> is called (or at once when a
/// synchronous request needs the same result).
/// </summary>
public abstract class LoadOperation
{
    private readonly LoadScheduler scheduler;
    private readonly ManualResetEventSlim executed = new(false);
    private Action<LoadOperation>? completed;
    private int priority;
    private volatile LoadState state;

    private protected LoadOperation(LoadScheduler scheduler, int priority)
    {
        this.scheduler = scheduler;
        this.priority = priority;
    }

    public bool IsDone { get; private set; }

    /// <summary>0 while waiting, 0.9 once the work is finished and waits for the main thread, 1 when done.</summary>
    public float Progress => IsDone ? 1f : state == LoadState.Executed ? 0.9f : 0f;

    /// <summary>Higher runs first. Changing it after the load has begun has no effect.</summary>
    public int Priority
    {
        get => priority;
        set => scheduler.ChangePriority(this, value);
    }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private protected set; }

    /// <summary>Fires once on the main thread; a handler added after completion runs at once.</summary>
    public event Action<LoadOperation>? Completed
    {
        add
        {
            if (value == null)
            {
                return;
            }

            if (IsDone)
            {
                Invoke(value);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal LoadState State => state;

    internal long Sequence { get; set; }

    // Only the scheduler calls these two, under its lock.
    internal void SetPriorityUnchecked(int value) => priority = value;

    internal void MarkRunning() => state = LoadState.Running;

    /// <summary>Runs the work on the calling thread; never throws.</summary>
    internal void Execute()
    {
        try
        {
            Run();
        }
        catch (Exception e)
        {
            Error ??= e.Message;
        }
        finally
        {
            state = LoadState.Executed;
            executed.Set();
        }
    }

    internal void WaitUntilExecuted() => executed.Wait();

    /// <summary>Main thread: publishes the result and calls the handlers. Later calls do nothing.</summary>
    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        OnFinish();
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Invoke((Action<LoadOperation>)handler);
        }
    }

    private protected abstract void Run();

    private protected virtual void OnFinish()
    {
    }

    private void Invoke(Action<LoadOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Error($"load callback failed: {e.Message}\n{e.StackTrace}");
        }
    }
}

internal enum LoadState
{
    Queued,
    Running,
    Executed,
}
