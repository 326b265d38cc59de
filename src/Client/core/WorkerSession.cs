namespace Client.Core;

/// <summary>
/// One run of a worker thread, from Start to Stop. Each run has its own stop flag and wake-up, so a
/// thread that outlives a timed-out Stop can never be revived by the next Start. The wake-up is left
/// to the collector: the thread and its stopper may both still touch it.
/// </summary>
internal sealed class WorkerSession
{
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly object _exitLock = new();
    private bool _exited;
    private bool _drainOnExit;
    private volatile bool _stopping;

    public Thread? Thread { get; set; }

    /// <summary>Which start of its handler began this run.</summary>
    public int Generation { get; set; }

    public bool Stopping => _stopping;

    public bool IsCurrentThread => ReferenceEquals(Thread, System.Threading.Thread.CurrentThread);

    public void RequestStop()
    {
        _stopping = true;
        _wake.Set();
    }

    /// <summary>Sleeps between turns; a stop request cuts the sleep short.</summary>
    public void Sleep(int milliseconds)
    {
        if (milliseconds > 0)
            _wake.Wait(milliseconds);
    }

    /// <summary>Called by the thread as it ends: true when the stopper left the leftovers to it.</summary>
    public bool ExitAndTakeLeftovers()
    {
        lock (_exitLock)
        {
            _exited = true;
            return _drainOnExit;
        }
    }

    /// <summary>
    /// Called by a stopper that will not wait: true when the thread has already ended, so the
    /// stopper must run the leftovers; otherwise the thread runs them on its way out.
    /// </summary>
    public bool HandLeftoversToThread()
    {
        lock (_exitLock)
        {
            if (_exited)
                return true;
            _drainOnExit = true;
            return false;
        }
    }
}
