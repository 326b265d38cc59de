namespace Engine.UI;

/// <summary>
/// Named events with listeners. Elements and gestures are dispatchers; an element's bubbling path is its
/// chain of parents, so a click on a button inside a list inside a window reaches all three.
/// </summary>
public class UIEventDispatcher
{
    private Dictionary<string, UIEventListener>? listeners;

    /// <summary>The next dispatcher on the bubbling path; null ends it.</summary>
    protected internal virtual UIEventDispatcher? BubbleParent => null;

    /// <summary>The listener of an event, made on first use.</summary>
    public UIEventListener GetListener(string type)
    {
        listeners ??= [];
        if (!listeners.TryGetValue(type, out var listener))
        {
            listener = new UIEventListener(this, type);
            listeners[type] = listener;
        }

        return listener;
    }

    public bool HasListeners(string type) => listeners is not null && listeners.TryGetValue(type, out var l) && !l.IsEmpty;

    public void AddEventListener(string type, UIEventHandler callback) => GetListener(type).Add(callback);

    public void AddEventListener(string type, UISimpleEventHandler callback) => GetListener(type).Add(callback);

    public void RemoveEventListener(string type, UIEventHandler callback) => GetListener(type).Remove(callback);

    public void RemoveEventListener(string type, UISimpleEventHandler callback) => GetListener(type).Remove(callback);

    public void RemoveEventListeners(string type) => listeners?.Remove(type);

    public void RemoveEventListeners() => listeners?.Clear();

    /// <summary>Raises an event on this dispatcher only; true when a listener prevented the default action.</summary>
    public bool DispatchEvent(string type, object? data = null) => DispatchEvent(type, data, null);

    /// <summary>Raises an event here and then along the bubbling path until a listener stops it; true when the default was prevented.</summary>
    public bool BubbleEvent(string type, object? data = null) => BubbleEvent(type, data, null);

    internal bool DispatchEvent(string type, object? data, UIInputEvent? input)
    {
        var context = new UIEventContext(type, this, data, input);
        if (listeners is not null && listeners.TryGetValue(type, out var listener)) listener.Invoke(context);
        return context.IsDefaultPrevented;
    }

    internal bool BubbleEvent(string type, object? data, UIInputEvent? input)
    {
        var context = new UIEventContext(type, this, data, input);
        for (var d = this; d is not null && !context.IsPropagationStopped; d = d.BubbleParent)
        {
            if (d.listeners is null || !d.listeners.TryGetValue(type, out var listener)) continue;
            context.Sender = d;
            listener.Invoke(context);
        }

        return context.IsDefaultPrevented;
    }
}
