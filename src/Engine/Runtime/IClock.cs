namespace Engine.Runtime;

/// <summary>A source of real seconds; the player reads it for "real time since start-up". Must be safe to read from any thread.</summary>
public interface IClock
{
    double Seconds { get; }
}
