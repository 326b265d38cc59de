/*
 * Keeps handlers per event id and calls them in the order they were added, on the thread that
 * dispatches, with one shared GameEvent. An id without handlers is ignored.
 */
namespace Client.Core;

// Temporary stand-in; see README.md in this folder.
public class GameEvent
{
    public int EventId = -1;
    public object? Data;
}

public class GameEventDispatcher
{
    private readonly Dictionary<int, List<Action<GameEvent>>> handlers = new();

    public void addListener(int evtType, Action<GameEvent> handler)
    {
        if (!handlers.TryGetValue(evtType, out var list)) handlers[evtType] = list = new();
        list.Add(handler);
    }

    public void dispatchEvent(int evtType, object? parameter)
    {
        if (!handlers.TryGetValue(evtType, out var list)) return;
        var evt = new GameEvent { EventId = evtType, Data = parameter };
        try
        {
            // Iterates over a copy, because a handler that adds a listener would otherwise change
            // the list under the loop.
            foreach (var handler in list.ToArray()) handler(evt);
        }
        catch
        {
            // listener failures end the dispatch quietly
        }
    }
}
