namespace Client.Core;

/// <summary>
/// The pooled record a dispatch hands to its listeners. It is valid only during that dispatch:
/// afterwards it is reset and handed out again.
/// </summary>
public class GameEvent : FactoryObj
{
    public const int FreeId = -1;

    private bool m_isCached;

    public GameEvent()
        : this(FreeId, null)
    {
    }

    public GameEvent(int id, object? data)
    {
        EventId = id;
        Data = data;
    }

    public int EventId { get; set; }

    public object? Data { get; set; }

    public virtual bool IsCached
    {
        get => m_isCached;
        set => m_isCached = value;
    }

    public virtual void recycle()
    {
        EventId = FreeId;
        Data = null;
    }
}
