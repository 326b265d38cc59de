namespace LocalServers.Content;

/// <summary>Faults by request path; a fault with a count is used up one request at a time.</summary>
internal sealed class ContentFaultTable
{
    private readonly object gate = new();
    private readonly Dictionary<string, (ContentFault Fault, int? Left)> faults = new(StringComparer.Ordinal);

    public void Set(string path, ContentFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        if (fault.Times is <= 0)
            throw new ArgumentOutOfRangeException(nameof(fault), "Times must be positive when given.");
        lock (gate) faults[Normalize(path)] = (fault, fault.Times);
    }

    public void Clear(string path)
    {
        lock (gate) faults.Remove(Normalize(path));
    }

    public void ClearAll()
    {
        lock (gate) faults.Clear();
    }

    /// <summary>The fault for this request, counting it against the fault's remaining uses.</summary>
    public ContentFault? Take(string path)
    {
        lock (gate)
        {
            if (!faults.TryGetValue(path, out var entry))
                return null;
            if (entry.Left is int left)
            {
                if (left <= 1)
                    faults.Remove(path);
                else
                    faults[path] = (entry.Fault, left - 1);
            }
            return entry.Fault;
        }
    }

    /// <summary>Tests may write "a/b.txt" or "/a/b.txt?1"; requests are matched on "/a/b.txt".</summary>
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int query = path.IndexOf('?');
        if (query >= 0)
            path = path[..query];
        return path.StartsWith('/') ? path : "/" + path;
    }
}
