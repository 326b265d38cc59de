using Engine.Raylib;

namespace Game;

/// <summary>Frames without a window, paced to the same rate as the window so time-driven code behaves alike.</summary>
public sealed class HeadlessFrameLoop(int targetFps = 60) : IFrameLoop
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
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
    }
}
