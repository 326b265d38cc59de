using Client.Core;

namespace Client.Content.Resources;

/// <summary>
/// Calls merged callbacks one by one, each under its own guard, so one that throws is logged (message and
/// stack trace) and the rest still run.
/// </summary>
internal static class SafeCall
{
    public static void Each(Action? callbacks) => Run(callbacks, d => ((Action)d)());

    public static void Each<T>(Action<T>? callbacks, T a) => Run(callbacks, d => ((Action<T>)d)(a));

    public static void Each<T1, T2>(Action<T1, T2>? callbacks, T1 a, T2 b) => Run(callbacks, d => ((Action<T1, T2>)d)(a, b));

    public static void Each<T1, T2, T3>(Action<T1, T2, T3>? callbacks, T1 a, T2 b, T3 c) => Run(callbacks, d => ((Action<T1, T2, T3>)d)(a, b, c));

    private static void Run(Delegate? callbacks, Action<Delegate> call)
    {
        if (callbacks == null)
        {
            return;
        }

        foreach (var single in callbacks.GetInvocationList())
        {
            try
            {
                call(single);
            }
            catch (Exception e)
            {
                EngineLog.Error(e.Message + "\n" + e.StackTrace);
            }
        }
    }
}
