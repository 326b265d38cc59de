using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>Real seconds since this clock was made, from the high-resolution timer.</summary>
public sealed class SystemClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
