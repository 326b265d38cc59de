using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>Real time between frames, from a monotonic clock.</summary>
public sealed class FrameClock
{
    private readonly Stopwatch _watch = new();

    /// <summary>Seconds since the previous tick; 0 on the first.</summary>
    public float Tick()
    {
        if (!_watch.IsRunning)
        {
            _watch.Start();
            return 0f;
        }
        float seconds = (float)_watch.Elapsed.TotalSeconds;
        _watch.Restart();
        return seconds;
    }
}
