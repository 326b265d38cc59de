namespace QuorvSDK;

/// <summary>The TV layer's own log switch; its error entry is silent.</summary>
public static class ZDebug
{
    public static bool EnableLog;

    public static void LogError(object? value)
    {
    }
}
