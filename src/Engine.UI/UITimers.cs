using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Timers of the UI stage, on real time, stepped by the stage each frame. A callback is known by its delegate:
/// adding it again replaces its timer. Repeat 0 runs until removed.
/// </summary>
public sealed class UITimers
{
    private readonly List<Entry> entries = [];

    /// <summary>The timers of the current player's stage.</summary>
    public static UITimers Current => UIStage.Instance.Timers;

    public int Count => entries.Count;

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (0 forever).</summary>
    public void Add(float interval, int repeat, UITimerCallback callback, object? parameter = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Remove(callback);
        entries.Add(new Entry(callback, Math.Max(0, interval), Math.Max(0, repeat), parameter));
    }

    /// <summary>Calls once, in the next stage step.</summary>
    public void CallLater(UITimerCallback callback, object? parameter = null) => Add(0, 1, callback, parameter);

    /// <summary>Calls every stage step until removed.</summary>
    public void AddUpdate(UITimerCallback callback, object? parameter = null) => Add(0, 0, callback, parameter);

    public bool Exists(UITimerCallback callback) => entries.Any(e => e.Callback == callback && !e.Removed);

    public void Remove(UITimerCallback callback)
    {
        foreach (var e in entries.Where(e => e.Callback == callback)) e.Removed = true;
        entries.RemoveAll(e => e.Callback == callback);
    }

    public void Update(float delta)
    {
        foreach (var e in entries.ToArray())
        {
            if (e.Removed) continue;
            e.Elapsed += delta;
            if (e.Elapsed < e.Interval) continue;
            e.Elapsed = e.Interval > 0 ? e.Elapsed % e.Interval : 0;
            e.Runs++;
            if (e.Repeat > 0 && e.Runs >= e.Repeat)
            {
                e.Removed = true;
                entries.Remove(e);
            }

            try
            {
                e.Callback(e.Parameter);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private sealed class Entry(UITimerCallback callback, float interval, int repeat, object? parameter)
    {
        public UITimerCallback Callback { get; } = callback;
        public float Interval { get; } = interval;
        public int Repeat { get; } = repeat;
        public object? Parameter { get; } = parameter;
        public float Elapsed { get; set; }
        public int Runs { get; set; }
        public bool Removed { get; set; }
    }
}
