namespace Engine.Runtime;

/// <summary>
/// Named moments at which a test driving the built executable from outside can hold the process still and
/// kill it there, so the recovery from a kill at exactly that moment can be checked. Inert unless the
/// environment variable <see cref="Variable"/> names the point ("name" or "name:detail"); then the process
/// prints one line to standard output and blocks the calling thread for good.
/// </summary>
internal static class PausePoint
{
    public const string Variable = "GAMECLIENT_PAUSE_AT";

    private static readonly string? Armed = Environment.GetEnvironmentVariable(Variable);

    public static void Reach(string name, string? detail = null)
    {
        if (Armed is null || (Armed != name && (detail is null || Armed != name + ":" + detail)))
            return;
        Console.Out.WriteLine("paused at " + Armed);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
