/*
 * Routes pooled event records to callbacks held in two tables, one for lasting listeners and one
 * for listeners dropped after a call. The dispatchEvent overloads fill a record if needed and end
 * in handleEvent, which runs the lasting listeners, then the once-listeners, and finally recycles
 * the record. Both tables are changed through add and remove, which keep every stored list
 * non-empty, so hasEntry needs only a key test.
 */
namespace Client.Core;

/// <summary>
/// Integer-keyed events with listeners and once-listeners. Each dispatch step works on the callbacks
/// as they stood when it began, so listeners that add or remove listeners change later dispatches only.
/// Main thread only.
/// </summary>
public class GameEventDispatcher
{
    private readonly Dictionary<int, List<Action<GameEvent>>> mEventHandlers = new();
    private readonly Dictionary<int, List<Action<GameEvent>>> mEventOnceHandlers = new();

    public void addListener(int evtType, Action<GameEvent> handler) => add(mEventHandlers, evtType, handler);

    public void addListenerOnce(int evtType, Action<GameEvent> handler) => add(mEventOnceHandlers, evtType, handler);

    public void removeListener(int evtType, Action<GameEvent> handler)
    {
        remove(mEventHandlers, evtType, handler);
        remove(mEventOnceHandlers, evtType, handler);
    }

    public void dispatchEvent(int evtType, object? parameter)
    {
        var evt = ObjectFactory<GameEvent>.create();
        evt.EventId = evtType;
        evt.Data = parameter;
        dispatchEvent(evt);
    }

    /// <summary>
    /// The enum shares one key space with plain integers, so a listener added under the same number
    /// receives this event too.
    /// </summary>
    public void dispatchEvent(BaseEventID evtType, object? param) => dispatchEvent((int)evtType, param);

    /// <summary>A throwing listener ends this dispatch quietly; the caller carries on.</summary>
    public void dispatchEvent(GameEvent evt)
    {
        try
        {
            handleEvent(evt);
        }
        catch
        {
            // Listener failures are deliberately silent here; the next dispatch starts afresh.
        }
    }

    /// <summary>
    /// Called directly, this lets a listener's exception reach the caller, whereas dispatchEvent
    /// swallows it. In both cases the listeners after the throwing one are not run.
    /// </summary>
    public void handleEvent(GameEvent evt)
    {
        // Read once so that both look-ups and the removals use the same key even if a listener
        // changes the record.
        int id = evt.EventId;

        if (mEventHandlers.TryGetValue(id, out var handlers))
        {
            // The copy is needed because changing a List during foreach throws. The once table is
            // read only after this loop, so a once-listener added here for the same id still runs
            // in this dispatch.
            foreach (var handler in handlers.ToArray())
                handler(evt);
        }

        if (mEventOnceHandlers.TryGetValue(id, out var onceHandlers))
        {
            var called = onceHandlers.ToArray();
            foreach (var handler in called)
                handler(evt);
            // Only the callbacks just called are removed, so a different once-listener added
            // meanwhile waits for the next dispatch. One that adds itself again while running is
            // refused as a duplicate, then removed here.
            foreach (var handler in called)
                remove(mEventOnceHandlers, id, handler);
        }

        // Resets the record, and returns it to the pool only if IsCached is set. A record the
        // caller built with new keeps that flag false, and needs its id and data filled again
        // before another dispatch.
        ObjectFactory<GameEvent>.recycle(evt);
    }

    public void clear()
    {
        mEventHandlers.Clear();
        mEventOnceHandlers.Clear();
    }

    internal bool hasEntry(int evtType) => mEventHandlers.ContainsKey(evtType) || mEventOnceHandlers.ContainsKey(evtType);

    private static void add(Dictionary<int, List<Action<GameEvent>>> table, int evtType, Action<GameEvent>? handler)
    {
        if (handler == null)
            return;
        if (!table.TryGetValue(evtType, out var list))
        {
            table.Add(evtType, new List<Action<GameEvent>> { handler });
            return;
        }
        // Delegates compare by target and method, so a second delegate for the same method on the
        // same object counts as a duplicate. Each table is checked alone: a handler in both runs
        // twice.
        if (list.Contains(handler))
        {
            EngineLog.Error("Add events multiple times:" + evtType);
            return;
        }
        list.Add(handler);
    }

    private static void remove(Dictionary<int, List<Action<GameEvent>>> table, int evtType, Action<GameEvent>? handler)
    {
        if (handler == null || !table.TryGetValue(evtType, out var list))
            return;
        int index = list.LastIndexOf(handler);
        if (index < 0)
            return;
        list.RemoveAt(index);
        if (list.Count == 0)
            table.Remove(evtType);
    }
}
