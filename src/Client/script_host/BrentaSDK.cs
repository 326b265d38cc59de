namespace Client.ScriptHost;

/// <summary>A publisher service this build does not carry; its calls do nothing.</summary>
public static class BrentaSDK
{
    public static void Init()
    {
    }

    public static void Open()
    {
    }

    public static void Dispose()
    {
    }
}
