using System.Collections;
using Engine.Runtime;
using Engine.Scene;

namespace Client.Core;

/// <summary>
/// Runs resumable tasks under numeric ids so callers (and the script) can stop, pause and resume them by
/// number. Each task is wrapped: the wrapper checks the task's flags before every step, so a stop or pause
/// takes effect at the next step, and an exception thrown by a step is logged instead of ending the frame.
/// Main thread only.
/// </summary>
public sealed class CoroutineManager : Behaviour
{
    public sealed class CoroutineTask
    {
        internal CoroutineTask(long id) => Id = id;

        public long Id { get; }

        public bool Running { get; internal set; } = true;

        public bool Paused { get; internal set; }
    }

    private static Dictionary<string, CoroutineTask> mCoroutines = new();

    private long curId;

    public static CoroutineManager? Singleton { get; private set; }

    /// <summary>Live tasks by the decimal text of their id.</summary>
    public static IReadOnlyDictionary<string, CoroutineTask> Coroutines => mCoroutines;

    protected override void OnCreate()
    {
        Singleton = this;
        mCoroutines = new Dictionary<string, CoroutineTask>();
    }

    protected override void OnDestroyed()
    {
        foreach (var task in mCoroutines.Values)
            task.Running = false;
        mCoroutines.Clear();
    }

    /// <summary>Runs <paramref name="task"/> under a new id; -1 (nothing started) while this object is inactive.</summary>
    public long startCoroutine(IEnumerator? task)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            return -1;
        long id = newId();
        var entry = new CoroutineTask(id);
        string key = Key(id);
        mCoroutines[key] = entry;
        StartTask(wrap(entry, key, task));
        return id;
    }

    public void stopCoroutine(long id)
    {
        string key = Key(id);
        if (!mCoroutines.TryGetValue(key, out var task))
            return;
        task.Running = false;
        mCoroutines.Remove(key);
    }

    public void pauseCoroutine(long id) => setPaused(id, true);

    public void resumeCoroutine(long id) => setPaused(id, false);

    public long delayedCall(float delayedTime, Action? callback) =>
        startCoroutine(delay(delayedTime, realTime: false, callback));

    public long delayedCall(float delayedTime, Action<object?>? callback, object? param) =>
        startCoroutine(delay(delayedTime, realTime: false, callback == null ? null : () => callback(param)));

    public long realTimeDelayCall(float delayedTime, Action? callback) =>
        startCoroutine(delay(delayedTime, realTime: true, callback));

    public long realTimeDelayCall(float delayedTime, Action<object?>? callback, object? param) =>
        startCoroutine(delay(delayedTime, realTime: true, callback == null ? null : () => callback(param)));

    /// <summary>Uses up an id without starting anything.</summary>
    public long newId() => ++curId;

    private void setPaused(long id, bool paused)
    {
        if (mCoroutines.TryGetValue(Key(id), out var task))
            task.Paused = paused;
        else
            EngineLog.Error("coroutine: " + Key(id) + " is not exist!");
    }

    private static string Key(long id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static IEnumerator delay(float delayedTime, bool realTime, Action? callback)
    {
        if (delayedTime >= 0)
            yield return realTime ? Wait.RealSeconds(delayedTime) : Wait.Seconds(delayedTime);
        callback?.Invoke();
    }

    private static IEnumerator wrap(CoroutineTask entry, string key, IEnumerator? task)
    {
        while (true)
        {
            if (!entry.Running)
            {
                if (mCoroutines.TryGetValue(key, out var current) && current == entry)
                    mCoroutines.Remove(key);
                yield break;
            }
            if (entry.Paused)
            {
                yield return null;
                continue;
            }
            if (task == null)
            {
                entry.Running = false;
                continue;
            }
            try
            {
                if (!task.MoveNext())
                    entry.Running = false;
            }
            catch (Exception e)
            {
                EngineLog.Error(e.Message + "\n" + e.StackTrace);
            }
            // Also on the step the task ended at: a wait it handed out last still runs out first.
            yield return currentOf(task);
        }
    }

    private static object? currentOf(IEnumerator task)
    {
        try
        {
            return task.Current;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message + "\n" + e.StackTrace);
            return null;
        }
    }
}
