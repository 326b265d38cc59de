using Engine.Runtime;

namespace Client.Net;

/// <summary>
/// The network layer writes to the engine log directly. Lines also go to <see cref="Written"/>, so a
/// test can see what the network threads reported without capturing the console.
/// </summary>
internal static class NetLog
{
    internal static event Action<LogType, string>? Written;

    public static void Write(LogType type, string message)
    {
        switch (type)
        {
            case LogType.Err: Log.Error(message); break;
            case LogType.Wrn: Log.Warning(message); break;
            default: Log.Info(message); break;
        }
        Written?.Invoke(type, message);
    }

    public static void Error(string message) => Write(LogType.Err, message);

    public static void Warning(string message) => Write(LogType.Wrn, message);

    public static void Info(string message) => Write(LogType.Log, message);

    /// <summary>Message, newline, stack trace: the form of every exception the network layer logs.</summary>
    public static string Describe(Exception e) => e.Message + "\n" + e.StackTrace;
}
