namespace Engine.Runtime;

/// <summary>
/// A clock that only moves when told. A player built on it advances it by each frame's delta, so tests get
/// frame time and "real time since start-up" that agree; a test may also advance it mid-frame to fake slow work.
/// </summary>
public sealed class ManualClock : IClock
{
    private long bits;

    public ManualClock(double start = 0) => bits = BitConverter.DoubleToInt64Bits(start);

    public double Seconds => BitConverter.Int64BitsToDouble(Interlocked.Read(ref bits));

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        long seen, next;
        do
        {
            seen = Interlocked.Read(ref bits);
            next = BitConverter.DoubleToInt64Bits(BitConverter.Int64BitsToDouble(seen) + seconds);
        }
        while (Interlocked.CompareExchange(ref bits, next, seen) != seen);
    }
}
