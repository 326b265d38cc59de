namespace Client.Core;

/// <summary>
/// A background worker with a job queue: one job per turn, then a fixed sleep. Jobs may be pushed
/// from any thread. Stop waits a bounded time for the current job, then runs the leftovers on the
/// caller; called from the worker's own job it cannot wait for itself, so the worker runs them as it
/// ends. A worker left running by such a stop finishes only its own run's jobs, and never at the same time
/// as a later run's: one job at a time holds across restarts. A job that throws is logged and the worker goes on.
/// </summary>
public class ThreadHandler
{
    public sealed class Handler
    {
        public Action<object?> action;
        public object? param;

        public Handler(Action<object?> action, object? param)
        {
            this.action = action;
            this.param = param;
        }
    }

    private static readonly object s_registryLock = new();
    private static readonly List<ThreadHandler> m_threadList = new();

    private readonly object m_stateLock = new();
    private readonly Queue<Handler> m_addQueue = new();
    // Held while any job of this handler runs, on whichever thread: an old worker still finishing after a
    // timed-out stop and the worker of the next run never run two jobs at once.
    private readonly object m_jobLock = new();
    // Bumped under the add-queue lock by every start: jobs pushed after it belong to that run.
    private int m_generation;
    private Queue<Handler> m_queue = new();
    private WorkerSession? m_session;
    private volatile bool m_running;
    private volatile bool m_doing;
    private long m_freeAutoStopTimeout;
    private long m_freeTime;

    public readonly int sleepTime;

    public ThreadHandler(int sleepSpace)
    {
        sleepTime = sleepSpace;
        Register(this);
    }

    /// <summary>How long a Stop from another thread waits for the job in progress.</summary>
    public int StopTimeoutMilliseconds { get; set; } = 5000;

    public bool IsRunning => m_running;

    /// <summary>No job running and none taken over by the worker; pushed jobs not yet taken do not count.</summary>
    public bool IsFree => !m_doing && Volatile.Read(ref m_queue).Count == 0;

    public void Start(long freeAutoStopTimeout)
    {
        lock (m_stateLock)
        {
            if (m_running)
                return;
            Interlocked.Exchange(ref m_freeAutoStopTimeout, freeAutoStopTimeout);
            Register(this);

            var session = new WorkerSession();
            lock (m_addQueue)
                session.Generation = ++m_generation;
            var queue = new Queue<Handler>();
            var thread = new Thread(() => Run(session, queue))
            {
                IsBackground = true,
                Name = "ThreadHandler",
            };
            session.Thread = thread;
            m_session = session;
            Volatile.Write(ref m_queue, queue);
            m_running = true;
            thread.Start();
        }
    }

    public void PushHandler(Action<object?>? handler, object? param)
    {
        if (handler == null)
            return;
        lock (m_addQueue)
            m_addQueue.Enqueue(new Handler(handler, param));
    }

    public void Stop()
    {
        WorkerSession session;
        Queue<Handler> queue;
        lock (m_stateLock)
        {
            if (!m_running || m_session == null)
                return;
            session = m_session;
            queue = m_queue;
            m_session = null;
            m_running = false;
            session.RequestStop();
        }

        if (session.IsCurrentThread)
        {
            // Called from one of our own jobs: the worker ends after it and runs the rest itself.
            session.HandLeftoversToThread();
            return;
        }

        bool ended = session.Thread!.Join(StopTimeoutMilliseconds);
        if (!ended)
        {
            EngineLog.Warning("ThreadHandler.Stop: the current job is still running after " + StopTimeoutMilliseconds + " ms; the worker finishes the queue on its own");
            if (!session.HandLeftoversToThread())
                return;
        }
        RunLeftovers(session, queue);
    }

    public static void StopAll()
    {
        ThreadHandler[] handlers;
        lock (s_registryLock)
            handlers = m_threadList.ToArray();
        foreach (var handler in handlers)
        {
            if (handler.IsRunning)
                handler.Stop();
        }
        lock (s_registryLock)
        {
            foreach (var handler in handlers)
                m_threadList.Remove(handler);
        }
        ThreadLoopHandler.StopAll();
    }

    internal static bool IsRegistered(ThreadHandler handler)
    {
        lock (s_registryLock)
            return m_threadList.Contains(handler);
    }

    private static void Register(ThreadHandler handler)
    {
        lock (s_registryLock)
        {
            if (!m_threadList.Contains(handler))
                m_threadList.Add(handler);
        }
    }

    private void Run(WorkerSession session, Queue<Handler> queue)
    {
        while (!session.Stopping)
        {
            lock (m_addQueue)
            {
                while (m_addQueue.Count > 0)
                    queue.Enqueue(m_addQueue.Dequeue());
            }

            if (queue.Count > 0)
            {
                lock (m_jobLock)
                {
                    Interlocked.Exchange(ref m_freeTime, 0);
                    m_doing = true;
                    Execute(queue.Dequeue());
                    m_doing = false;

                    // Still holding the job lock, so a later run cannot slip in between this job and the leftovers.
                    if (session.Stopping)
                    {
                        if (session.ExitAndTakeLeftovers())
                            RunLeftovers(session, queue);
                        return;
                    }
                }
            }

            if (session.Stopping)
                break;
            session.Sleep(sleepTime);
        }

        if (session.ExitAndTakeLeftovers())
            RunLeftovers(session, queue);
    }

    /// <summary>
    /// Jobs the worker had taken first, then those still waiting, as they stand now. Waiting jobs are taken
    /// only while no later start has begun a run of its own; from then on they are that run's.
    /// </summary>
    private void RunLeftovers(WorkerSession session, Queue<Handler> queue)
    {
        lock (m_jobLock)
        {
            m_doing = true;
            while (queue.Count > 0)
                Execute(queue.Dequeue());

            Handler[] waiting = [];
            lock (m_addQueue)
            {
                if (m_generation == session.Generation)
                {
                    waiting = m_addQueue.ToArray();
                    m_addQueue.Clear();
                }
            }
            foreach (var job in waiting)
                Execute(job);
            m_doing = false;
        }
    }

    private static void Execute(Handler job)
    {
        try
        {
            job.action(job.param);
        }
        catch (Exception e)
        {
            EngineLog.Exception("ThreadHandler job failed", e);
        }
    }
}
