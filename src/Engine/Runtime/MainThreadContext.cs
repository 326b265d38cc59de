using System.Collections.Concurrent;

namespace Engine.Runtime;

/// <summary>
/// The main thread's synchronization context while frames run: an awaited task's continuation (script
/// async code included) is posted here from whatever thread completes it and runs with the task runner's
/// step of the next frame, so code after an await is back on the main thread.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> posted = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        posted.Enqueue((d, state));
        FrameWake.Signal();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; what those post in turn waits for the next frame.</summary>
    public void RunPosted()
    {
        for (var n = posted.Count; n > 0 && posted.TryDequeue(out var item); n--)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Makes this the calling thread's context for a frame; returns the one to put back after it.</summary>
    public SynchronizationContext? Install()
    {
        var previous = Current;
        if (previous != this) SetSynchronizationContext(this);
        return previous;
    }
}
