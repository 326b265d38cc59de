using Engine.Raylib;
using Engine.Runtime;

namespace Game;

/// <summary>
/// Frames without a window, paced to the same rate as the window so time-driven code behaves alike. A wait
/// for the next frame ends early when another thread hands the main thread work (a fetch or a bundle load
/// ended, a continuation was posted): that frame runs at once and the pace starts again from it, so a start
/// does not sit out the rest of a frame after each answer it waits for.
/// </summary>
public sealed class HeadlessFrameLoop(double targetFps = 60) : IFrameLoop
{
    public void Run(FrameCallback frame)
    {
        var clock = new FrameClock();
        var period = TimeSpan.FromSeconds(1.0 / targetFps);
        var pace = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (frame(clock.Tick()))
        {
            frames++;
            var wait = period * frames - pace.Elapsed;
            if (wait > TimeSpan.Zero && FrameWake.Wait(wait))
            {
                frames = 0;
                pace.Restart();
            }
        }
    }
}
