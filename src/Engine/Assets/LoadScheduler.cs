using System.Collections.Concurrent;

namespace Engine.Assets;

/// <summary>
/// The waiting loads, highest priority first (first come first among equals), the optional worker
/// thread that runs them, and the finished loads that wait for the main thread.
/// </summary>
internal sealed class LoadScheduler : IDisposable
{
    private readonly object gate = new();
    private readonly List<LoadOperation> waiting = new();
    private readonly ConcurrentQueue<LoadOperation> finished = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Thread? worker;
    private long nextSequence;
    private volatile bool stopping;

    public LoadScheduler(bool backgroundWorker)
    {
        if (backgroundWorker)
        {
            worker = new Thread(WorkerLoop) { IsBackground = true, Name = "bundle loads" };
            worker.Start();
        }
    }

    public int WaitingCount
    {
        get
        {
            lock (gate)
            {
                return waiting.Count;
            }
        }
    }

    public void Enqueue(LoadOperation operation)
    {
        lock (gate)
        {
            operation.Sequence = nextSequence++;
            waiting.Add(operation);
        }

        wake.Release();
    }

    public void ChangePriority(LoadOperation operation, int priority)
    {
        lock (gate)
        {
            if (operation.State == LoadState.Queued)
            {
                operation.SetPriorityUnchecked(priority);
            }
        }
    }

    /// <summary>Makes sure the work of one load is finished, running it here when it has not begun.</summary>
    public void RunNow(LoadOperation operation)
    {
        bool mine;
        lock (gate)
        {
            mine = operation.State == LoadState.Queued;
            if (mine)
            {
                waiting.Remove(operation);
                operation.MarkRunning();
            }
        }

        if (mine)
        {
            operation.Execute();
        }
        else
        {
            operation.WaitUntilExecuted();
        }
    }

    /// <summary>Runs up to <paramref name="max"/> waiting loads on the calling thread, in priority order.</summary>
    public int RunWaiting(int max)
    {
        int ran = 0;
        while (ran < max && TryTake(out var operation))
        {
            operation.Execute();
            finished.Enqueue(operation);
            ran++;
        }

        return ran;
    }

    /// <summary>Main thread: completes every load whose work is finished, in the order they finished.</summary>
    public void CompleteFinished()
    {
        int count = finished.Count;
        for (int i = 0; i < count && finished.TryDequeue(out var operation); i++)
        {
            operation.Finish();
        }
    }

    public void Dispose()
    {
        stopping = true;
        wake.Release();
        worker?.Join();
    }

    private bool TryTake(out LoadOperation operation)
    {
        lock (gate)
        {
            int best = -1;
            for (int i = 0; i < waiting.Count; i++)
            {
                if (best < 0 || waiting[i].Priority > waiting[best].Priority)
                {
                    best = i;
                }
            }

            if (best < 0)
            {
                operation = null!;
                return false;
            }

            operation = waiting[best];
            waiting.RemoveAt(best);
            operation.MarkRunning();
            return true;
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            wake.Wait();
            if (stopping)
            {
                return;
            }

            if (RunWaiting(int.MaxValue) > 0)
            {
                Runtime.FrameWake.Signal();
            }
        }
    }
}
