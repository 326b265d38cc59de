using Engine.Runtime;

namespace Client.FixMath;

/// <summary>
/// The error lines of the math types. They go to the engine log; a test can also listen on its
/// own thread, which keeps parallel tests from seeing each other's lines.
/// </summary>
internal static class MathLog
{
    [ThreadStatic]
    private static List<string>? listener;

    internal static void Error(string message)
    {
        listener?.Add(message);
        Log.Error(message);
    }

    /// <summary>Collects the lines written on this thread until the returned scope is disposed.</summary>
    internal static Scope Listen(List<string> sink)
    {
        var previous = listener;
        listener = sink;
        return new Scope(previous);
    }

    internal readonly struct Scope(List<string>? previous) : IDisposable
    {
        public void Dispose() => listener = previous;
    }
}
