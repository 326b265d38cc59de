using System.Collections;

namespace Engine.Runtime;

/// <summary>
/// Steps the resumable tasks of one player. Tasks are kept in start order and resumed in that order at frame
/// step 6 (end-of-frame waits after the GUI pass). A finished nested task resumes its parent at once, so a
/// chain of nested tasks costs no extra frames; a stopped one lets its parent go on at the next frame.
/// </summary>
public sealed class TaskRunner
{
    private readonly Player player;
    private readonly List<TaskHandle> tasks = [];
    private bool inEndOfFrame;

    internal TaskRunner(Player player) => this.player = player;

    /// <summary>Where continuations of awaited work are posted back to the main thread.</summary>
    internal MainThreadContext Context { get; } = new();

    /// <summary>Tasks not yet ended.</summary>
    public int Count => tasks.Count(t => !t.IsDone);

    internal void Start(TaskHandle task)
    {
        tasks.Add(task);
        Advance(task);
    }

    internal void Stop(TaskHandle task)
    {
        if (task.IsDone) return;
        task.IsDone = true;
        task.WasStopped = true;
        foreach (var child in task.OwnedChildren) Stop(child);
        task.Behaviour.ForgetTask(task);
        try
        {
            (task.Routine as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        if (task.Parent is { IsDone: false } parent && parent.WaitingOn == task)
        {
            parent.WaitingOn = null;
            SetWait(parent, Wait.WaitKind.Frame, 0);
        }
    }

    /// <summary>Frame step 6: run the continuations posted to the main thread, then resume every task whose wait is over.</summary>
    internal void ResumeReady()
    {
        Context.RunPosted();
        var frame = player.Time.FrameCount;
        foreach (var task in tasks.ToArray())
        {
            if (task.IsDone || task.WaitingOn is not null || task.YieldFrame >= frame) continue;
            var ready = task.WaitKind switch
            {
                Wait.WaitKind.Frame => true,
                Wait.WaitKind.ScaledSeconds => player.Time.Seconds >= task.WaitUntil,
                Wait.WaitKind.RealSeconds => player.Time.RealSeconds >= task.WaitUntil,
                _ => false,
            };
            if (ready) Advance(task);
        }

        tasks.RemoveAll(t => t.IsDone);
    }

    /// <summary>After the GUI pass: resume tasks that yielded an end-of-frame wait before this point.</summary>
    internal void ResumeEndOfFrame()
    {
        inEndOfFrame = true;
        try
        {
            foreach (var task in tasks.ToArray())
            {
                if (task.IsDone || task.WaitingOn is not null || task.WaitKind != Wait.WaitKind.EndOfFrame) continue;
                if (task.YieldedInEndOfFrame && task.YieldFrame >= player.Time.FrameCount) continue;
                Advance(task);
            }
        }
        finally
        {
            inEndOfFrame = false;
        }

        tasks.RemoveAll(t => t.IsDone);
    }

    private void Advance(TaskHandle task)
    {
        if (task.IsDone || task.Routine is null) return;
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            more = false;
        }

        if (task.IsDone) return; // stopped from inside its own step
        if (!more)
        {
            Finish(task);
            return;
        }

        switch (task.Routine.Current)
        {
            case null:
                SetWait(task, Wait.WaitKind.Frame, 0);
                break;
            case Wait wait:
                var until = wait.Kind switch
                {
                    Wait.WaitKind.ScaledSeconds => player.Time.Seconds + wait.Duration,
                    Wait.WaitKind.RealSeconds => player.Time.RealSeconds + wait.Duration,
                    _ => 0,
                };
                SetWait(task, wait.Kind, until);
                break;
            case TaskHandle other:
                WaitFor(task, other);
                break;
            case IEnumerator nested:
                var child = task.Behaviour.StartTask(nested);
                if (!child.IsDone) task.OwnedChildren.Add(child);
                WaitFor(task, child);
                break;
            default:
                SetWait(task, Wait.WaitKind.Frame, 0);
                break;
        }
    }

    private void WaitFor(TaskHandle task, TaskHandle other)
    {
        if (other.IsDone || other == task)
        {
            SetWait(task, Wait.WaitKind.Frame, 0);
            return;
        }

        SetWait(task, Wait.WaitKind.Frame, 0);
        task.WaitingOn = other;
        other.Parent = task;
    }

    private void SetWait(TaskHandle task, Wait.WaitKind kind, double until)
    {
        task.WaitKind = kind;
        task.WaitUntil = until;
        task.YieldFrame = player.Time.FrameCount;
        task.YieldedInEndOfFrame = inEndOfFrame;
    }

    private void Finish(TaskHandle task)
    {
        task.IsDone = true;
        task.Behaviour.ForgetTask(task);
        if (task.Parent is { IsDone: false } parent && parent.WaitingOn == task)
        {
            parent.WaitingOn = null;
            parent.OwnedChildren.Remove(task);
            Advance(parent);
        }
    }
}
