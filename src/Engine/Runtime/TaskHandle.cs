using System.Collections;
using Engine.Scene;

namespace Engine.Runtime;

/// <summary>One resumable task: an iterator stepped by the player, owned by the behaviour that started it.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Behaviour behaviour, IEnumerator? routine)
    {
        Behaviour = behaviour;
        Routine = routine;
    }

    internal static TaskHandle Finished(Behaviour behaviour) => new(behaviour, null) { IsDone = true };

    /// <summary>The behaviour that owns the task; its destruction or deactivation stops it.</summary>
    public Behaviour Behaviour { get; }

    /// <summary>Ended: ran out of steps, threw, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Ended by a stop rather than by running out of steps.</summary>
    public bool WasStopped { get; internal set; }

    internal IEnumerator? Routine { get; }

    // The wait handed out by the last step, and when (frame, times) it was handed out.
    internal Wait.WaitKind WaitKind { get; set; }
    internal double WaitUntil { get; set; }
    internal long YieldFrame { get; set; }
    internal bool YieldedInEndOfFrame { get; set; }
    internal TaskHandle? WaitingOn { get; set; }

    /// <summary>The task waiting for this one to end, if any.</summary>
    internal TaskHandle? Parent { get; set; }

    /// <summary>Nested tasks started by yielding an iterator; they stop with this one.</summary>
    internal List<TaskHandle> OwnedChildren { get; } = [];

    /// <summary>Stops the task: it is never stepped again. A task waiting on it resumes on the next frame.</summary>
    public void Stop() => Behaviour.Player.Tasks.Stop(this);
}
