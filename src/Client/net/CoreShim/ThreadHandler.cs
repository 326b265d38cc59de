/*
 * Runs work on background threads with a pause after each pass. ThreadHandler takes at most one
 * queued job per pass, while ThreadLoopHandler calls the same action each time with the current
 * param. Start does nothing while running; Stop clears m_running, which the loop checks between
 * passes, and waits for the thread to end.
 */
namespace Client.Core;

// Temporary stand-in; see README.md in this folder.
public class ThreadHandler
{
    private readonly object m_lock = new();
    private readonly Queue<(Action<object?> action, object? param)> m_addQueue = new();
    private readonly int sleepTime;
    private volatile bool m_running;
    private Thread? m_thread;

    public ThreadHandler(int sleepSpace) => sleepTime = sleepSpace;

    public bool IsRunning => m_running;

    public void Start(long freeAutoStopTimeout = 0)
    {
        if (m_running) return;
        m_running = true;
        m_thread = new Thread(Run) { IsBackground = true };
        m_thread.Start();
    }

    public void PushHandler(Action<object?>? handler, object? param)
    {
        if (handler == null) return;
        lock (m_lock) m_addQueue.Enqueue((handler, param));
    }

    public void Stop()
    {
        if (!m_running) return;
        m_running = false;
        // Joining waits for a job in progress; a job that calls Stop itself must skip it, or the
        // thread would wait for itself forever.
        if (m_thread != Thread.CurrentThread) m_thread?.Join();
        m_thread = null;
    }

    private void Run()
    {
        while (m_running)
        {
            (Action<object?> action, object? param) job = default;
            bool has;
            // One job per pass, then the sleep: with sleepTime 10, 100 queued jobs need about a
            // second or more. Jobs left when Stop is called stay queued for the next Start.
            lock (m_lock) has = m_addQueue.TryDequeue(out job);
            if (has)
            {
                // An exception that left the thread would end the process, so it is logged and the
                // loop goes on.
                try { job.action(job.param); } catch (Exception e) { Engine.Runtime.Log.Error(e.ToString()); }
            }
            Thread.Sleep(sleepTime);
        }
    }
}

public class ThreadLoopHandler
{
    private readonly Action<object?> action;
    private readonly int sleepTime;
    private volatile bool m_running;
    private Thread? m_thread;
    private object? param;

    public ThreadLoopHandler(Action<object?> handler, int sleepSpace)
    {
        action = handler;
        sleepTime = sleepSpace;
    }

    public bool IsRunning => m_running;

    public void SetParam(object? obj) => param = obj;

    public void Start()
    {
        if (m_running) return;
        m_running = true;
        m_thread = new Thread(Run) { IsBackground = true };
        m_thread.Start();
    }

    public void Stop()
    {
        if (!m_running) return;
        m_running = false;
        if (m_thread != Thread.CurrentThread) m_thread?.Join();
        m_thread = null;
    }

    private void Run()
    {
        while (m_running)
        {
            try { action(param); } catch (Exception e) { Engine.Runtime.Log.Error(e.ToString()); }
            Thread.Sleep(sleepTime);
        }
    }
}
