namespace LocalServers.Content;

/// <summary>Holds stalled answers until a test releases them, the cap passes or the server stops.</summary>
internal sealed class StallGate
{
    private readonly object gate = new();
    private TaskCompletionSource released = NewSource();

    public async Task HoldAsync(TimeSpan cap, CancellationToken cancel)
    {
        Task release;
        lock (gate) release = released.Task;
        var capped = Task.Delay(cap, cancel);
        await Task.WhenAny(release, capped).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
    }

    /// <summary>Lets every held answer go on; answers stalled later wait again.</summary>
    public void ReleaseAll()
    {
        TaskCompletionSource old;
        lock (gate)
        {
            old = released;
            released = NewSource();
        }
        old.TrySetResult();
    }

    private static TaskCompletionSource NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
