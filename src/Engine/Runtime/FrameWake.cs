namespace Engine.Runtime;

/// <summary>
/// Tells a frame loop that is waiting for its next frame that work for the main thread has come in from
/// another thread (a fetch ended, a bundle finished loading, a continuation was posted), so the frame that
/// takes it up can run now instead of at the end of the wait.
/// </summary>
internal static class FrameWake
{
    private static readonly AutoResetEvent signal = new(false);

    public static void Signal() => signal.Set();

    /// <summary>Waits up to <paramref name="timeout"/>; true when woken before it ran out.</summary>
    public static bool Wait(TimeSpan timeout) => signal.WaitOne(timeout);
}
