/*
 * Repeats a fixed action on its own background thread, with a new WorkerSession and thread for
 * each run. Start and Stop swap the session under the state lock, while the loop watches only its
 * own session, so a stop request reaches just the run it was meant for. The call lock keeps the
 * calls of successive runs apart. A static registry holds the handlers that StopAll has to reach.
 */
namespace Client.Core;

/// <summary>
/// A background thread that calls one action, sleeps, and calls it again until stopped. An action
/// that throws is logged and the loop goes on. Stop waits a bounded time and never waits for itself; a
/// thread left running by a timed-out stop finishes its call before the next run's first call begins.
/// </summary>
public class ThreadLoopHandler
{
    private static readonly object s_registryLock = new();
    private static readonly List<ThreadLoopHandler> m_threadList = new();

    private readonly object m_stateLock = new();
    // Held around every call of the action, whichever run's thread makes it.
    private readonly object m_callLock = new();
    private WorkerSession? m_session;
    private volatile bool m_running;
    /// <summary>
    /// Read afresh for each call, so a value given to SetParam while the loop runs reaches the next
    /// call, not the one in progress.
    /// </summary>
    private volatile object? m_param;

    public readonly int sleepTime;
    public readonly Action<object?>? action;

    public ThreadLoopHandler(Action<object?>? handler, int sleepSpace)
    {
        sleepTime = sleepSpace;
        action = handler;
        Register(this);
    }

    public int StopTimeoutMilliseconds { get; set; } = 5000;

    public bool IsRunning => m_running;

    public object? param => m_param;

    public void SetParam(object? obj) => m_param = obj;

    public void Start()
    {
        lock (m_stateLock)
        {
            if (m_running)
                return;
            // StopAll takes handlers off the registry, so a restarted one has to be entered again;
            // Register ignores a handler already listed.
            Register(this);
            var session = new WorkerSession();
            var thread = new Thread(() => Run(session))
            {
                IsBackground = true,
                Name = "ThreadLoopHandler",
            };
            session.Thread = thread;
            m_session = session;
            m_running = true;
            thread.Start();
        }
    }

    public void Stop()
    {
        WorkerSession session;
        lock (m_stateLock)
        {
            if (!m_running || m_session == null)
                return;
            session = m_session;
            m_session = null;
            m_running = false;
            session.RequestStop();
        }

        // The action itself called Stop: joining its own thread would block for the whole timeout,
        // so the loop ends once the action returns.
        if (session.IsCurrentThread)
            return;
        if (!session.Thread!.Join(StopTimeoutMilliseconds))
            EngineLog.Warning("ThreadLoopHandler.Stop: the action is still running after " + StopTimeoutMilliseconds + " ms; the loop ends after it");
    }

    public static void StopAll()
    {
        // Stop may block in Join, so it works from a copy, without holding the registry lock.
        ThreadLoopHandler[] handlers;
        lock (s_registryLock)
            handlers = m_threadList.ToArray();
        foreach (var handler in handlers)
            handler.Stop();
        lock (s_registryLock)
        {
            foreach (var handler in handlers)
                m_threadList.Remove(handler);
        }
    }

    internal static bool IsRegistered(ThreadLoopHandler handler)
    {
        lock (s_registryLock)
            return m_threadList.Contains(handler);
    }

    private static void Register(ThreadLoopHandler handler)
    {
        lock (s_registryLock)
        {
            if (!m_threadList.Contains(handler))
                m_threadList.Add(handler);
        }
    }

    private void Run(WorkerSession session)
    {
        while (!session.Stopping)
        {
            if (action != null)
            {
                lock (m_callLock)
                {
                    // Checked again because this thread may have waited here for an earlier run's
                    // call and been stopped meanwhile.
                    if (session.Stopping)
                        break;
                    try
                    {
                        action(m_param);
                    }
                    catch (Exception e)
                    {
                        EngineLog.Exception("ThreadLoopHandler action failed", e);
                    }
                }
            }
            if (session.Stopping)
                break;
            session.Sleep(sleepTime);
        }
    }
}
