namespace LocalServers.Content;

/// <summary>Holds stalled answers until a test releases them, the cap passes or the server stops.</summary>
internal sealed class StallGate
{
    private readonly object gate = new();
    private TaskCompletionSource released = NewSource();

    public Task HoldAsync(TimeSpan cap, CancellationToken cancel) => HoldAsync(Ticket(), cap, cancel);

    /// <summary>
    /// The release that will end a hold taken now. Taken before the bytes ahead of a stall go out, a
    /// release the client asks for once it has seen them cannot come before the hold and be missed.
    /// </summary>
    public Task Ticket()
    {
        lock (gate) return released.Task;
    }

    public async Task HoldAsync(Task release, TimeSpan cap, CancellationToken cancel)
    {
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
