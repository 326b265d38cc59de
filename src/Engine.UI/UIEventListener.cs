using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// The callbacks of one event of one dispatcher. Callbacks with and without the context may be mixed;
/// each is added once. A throwing callback is logged and the others still run.
/// </summary>
public sealed class UIEventListener
{
    private readonly List<Delegate> callbacks = [];

    internal UIEventListener(UIEventDispatcher owner, string type)
    {
        Owner = owner;
        Type = type;
    }

    public UIEventDispatcher Owner { get; }

    public string Type { get; }

    public bool IsEmpty => callbacks.Count == 0;

    public int Count => callbacks.Count;

    public void Add(UIEventHandler callback) => AddDelegate(callback);

    public void Add(UISimpleEventHandler callback) => AddDelegate(callback);

    public void Remove(UIEventHandler callback) => callbacks.Remove(callback);

    public void Remove(UISimpleEventHandler callback) => callbacks.Remove(callback);

    /// <summary>Replaces every callback with this one.</summary>
    public void Set(UIEventHandler callback)
    {
        callbacks.Clear();
        Add(callback);
    }

    public void Set(UISimpleEventHandler callback)
    {
        callbacks.Clear();
        Add(callback);
    }

    public void Clear() => callbacks.Clear();

    /// <summary>Raises the event on the owner only.</summary>
    public bool Call(object? data = null) => Owner.DispatchEvent(Type, data);

    /// <summary>Raises the event on the owner and then on each ancestor until stopped.</summary>
    public bool BubbleCall(object? data = null) => Owner.BubbleEvent(Type, data);

    internal void Invoke(UIEventContext context)
    {
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                switch (callback)
                {
                    case UIEventHandler withContext:
                        withContext(context);
                        break;
                    case UISimpleEventHandler simple:
                        simple();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void AddDelegate(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!callbacks.Contains(callback)) callbacks.Add(callback);
    }
}
