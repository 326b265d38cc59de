using Engine.Runtime;

namespace Client.Core;

/// <summary>The engine's live real-time clock as the core's start-up clock; safe to read from any thread.</summary>
public sealed class EngineStartupClock : IStartupClock
{
    private readonly FrameTime time;

    public EngineStartupClock(FrameTime time)
    {
        this.time = time ?? throw new ArgumentNullException(nameof(time));
    }

    public double RealSecondsSinceStartup => time.RealSinceStartup;

    /// <summary>Makes the core's time utilities follow <paramref name="player"/>'s clock.</summary>
    public static void Install(Player player) => TimeUtils.StartupClock = new EngineStartupClock(player.Time);
}
