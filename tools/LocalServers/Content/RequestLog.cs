namespace LocalServers.Content;

/// <summary>Every request in arrival order; written by Kestrel's threads, read by tests, and copied line by line to a file when given one.</summary>
internal sealed class RequestLog(string? file = null)
{
    private readonly object gate = new();
    private readonly List<ContentRequest> entries = new();

    public void Add(ContentRequest request)
    {
        lock (gate)
        {
            entries.Add(request);
            if (file != null)
                File.AppendAllText(file, Line(request) + "\n");
        }
    }

    public IReadOnlyList<ContentRequest> Snapshot()
    {
        lock (gate) return entries.ToArray();
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public static string Line(ContentRequest request) =>
        request.Method + " " + request.Path + (request.Query.Length > 0 ? "?" + request.Query : "");
}
