using System.Diagnostics;

namespace Client.Core;

/// <summary>The default start-up clock: monotonic, unaffected by wall-clock changes, safe from any thread.</summary>
public sealed class MonotonicStartupClock : IStartupClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double RealSecondsSinceStartup => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
