namespace Client.Core;

/// <summary>Real (unscaled) seconds since the application started. Must be safe to read from any thread.</summary>
public interface IStartupClock
{
    double RealSecondsSinceStartup { get; }
}
