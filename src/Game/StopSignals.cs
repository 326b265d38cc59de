using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// Ctrl+C and SIGTERM ask the run to stop the way closing the window does: the frame in progress ends, then
/// everything shuts down in order. A second signal while that runs is left to the default, which ends the process.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile bool requested;

    private StopSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    public bool Requested => requested;

    public static StopSignals Listen() => new();

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (requested) return;
        requested = true;
        context.Cancel = true;
    }
}
