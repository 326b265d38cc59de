namespace LocalServers.Content;

/// <summary>Every request in arrival order; written by Kestrel's threads, read by tests.</summary>
internal sealed class RequestLog
{
    private readonly object gate = new();
    private readonly List<ContentRequest> entries = new();

    public void Add(ContentRequest request)
    {
        lock (gate) entries.Add(request);
    }

    public IReadOnlyList<ContentRequest> Snapshot()
    {
        lock (gate) return entries.ToArray();
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
