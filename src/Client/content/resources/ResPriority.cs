namespace Client.Content.Resources;

/// <summary>How urgently a bundle is wanted. Sync answers before the request returns; the others order asynchronous loads.</summary>
public enum ResPriority
{
    Slow = 2,
    Frame = 3,
    Async = 4,
    Sync = 5,
}
