namespace Client.Content.Startup;

/// <summary>
/// Waits for the base checks of the start-up (application package, marker) in whatever order they finish
/// and opens once. A check that reports twice counts once, and nothing after the opening runs the
/// continuation again.
/// </summary>
public sealed class BaseCheckGate
{
    private readonly HashSet<string> finished = new(StringComparer.Ordinal);
    private Action? onOpen;

    /// <summary>Checks finished so far.</summary>
    public int flag => finished.Count;

    /// <summary>Checks to wait for.</summary>
    public int flagTotal { get; private set; }

    public bool IsOpen { get; private set; }

    public void Reset(int total, Action onAllFinished)
    {
        finished.Clear();
        flagTotal = total;
        onOpen = onAllFinished;
        IsOpen = false;
    }

    /// <summary>Records that <paramref name="check"/> finished; runs the continuation when the last one does.</summary>
    public void Finish(string check)
    {
        if (IsOpen || !finished.Add(check) || finished.Count < flagTotal)
            return;
        IsOpen = true;
        var action = onOpen;
        onOpen = null;
        action?.Invoke();
    }
}
