using System.Collections;
using Engine.Runtime;

namespace Client.Core;

/// <summary>
/// Runs one action every frame or every N seconds as a task of <see cref="CoroutineManager"/>, optionally
/// once at the start and optionally a given number of times. Starting it again while it runs replaces the
/// running loop rather than adding a second one beside it. Main thread only.
/// </summary>
public sealed class SimpleInterval
{
    private readonly bool unscaled;
    private long mCoroutineID = -1;
    private float mIntervalTime;
    private Action? mRunAction;
    private int mTimes = -1;
    private int mExcutedTimes;
    private bool doUpdate;
    private int generation;

    public SimpleInterval(bool unscaled = false)
    {
        this.unscaled = unscaled;
    }

    public bool IsRunning { get; set; }

    /// <summary>Regular runs so far; the run made at the start does not count.</summary>
    public int ExecutedTimes => mExcutedTimes;

    public float IntervalTime => mIntervalTime;

    public void DoAction(float intervalTime, Action? runAction, bool doImmediately)
    {
        Kill();
        start(intervalTime, runAction, doImmediately);
    }

    public void DoUpdate(Action? runAction, bool doImmediately)
    {
        Kill();
        doUpdate = true;
        start(Player.HasCurrent ? Player.Current.Time.Delta : 0, runAction, doImmediately);
    }

    public void DoActionWithTimes(float intervalTime, Action? runAction, bool doImmediately, int times)
    {
        Kill();
        mTimes = times;
        start(intervalTime, runAction, doImmediately);
    }

    /// <summary>The wait in progress keeps its length; the following ones take the new one.</summary>
    public void ChangeInterval(float intervalTime) => mIntervalTime = intervalTime;

    public void Kill()
    {
        if (!IsRunning)
            return;
        long id = mCoroutineID;
        reset();
        CoroutineManager.Singleton?.stopCoroutine(id);
    }

    private void reset()
    {
        doUpdate = false;
        mIntervalTime = 0;
        IsRunning = false;
        mRunAction = null;
        mTimes = -1;
        mExcutedTimes = 0;
        mCoroutineID = -1;
    }

    private void start(float intervalTime, Action? runAction, bool doImmediately)
    {
        mIntervalTime = intervalTime;
        mRunAction = runAction;
        int own = ++generation;
        if (doImmediately && runAction != null)
            run(runAction);
        if (own != generation)
            return; // the action started the timer again itself

        var manager = CoroutineManager.Singleton;
        if (manager == null)
        {
            EngineLog.Error("SimpleInterval: no CoroutineManager has been created");
            reset();
            return;
        }
        IsRunning = true;
        long id = manager.startCoroutine(loop(own));
        if (id == -1)
            reset();
        else if (own == generation)
            mCoroutineID = id;
    }

    private IEnumerator loop(int own)
    {
        bool first = true;
        while (true)
        {
            if (!first)
            {
                if (mRunAction != null)
                    run(mRunAction);
                // The action may have killed or restarted the timer; this loop's counting is then over.
                if (own != generation || !IsRunning)
                    yield break;
                if (mTimes > 0 && ++mExcutedTimes >= mTimes)
                    Kill();
            }
            first = false;
            if (doUpdate)
                yield return null;
            else
                yield return unscaled ? Wait.RealSeconds(mIntervalTime) : Wait.Seconds(mIntervalTime);
        }
    }

    private static void run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message + "\n" + e.StackTrace);
        }
    }
}
