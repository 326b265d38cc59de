using Client.Core;
using Engine.Device;

namespace Client.ScriptHost;

/// <summary>
/// Holds the current Android activity and calls Java methods on it by name. The script may name any method;
/// the call still only reaches the device's registry, and a name it lacks is logged as an error and swallowed.
/// </summary>
public sealed class AndroidBrigde
{
    private static AndroidBrigde? m_instance;
    private JavaObject? m_javaObject;

    private AndroidBrigde() => RefreshCurrentActivity();

    /// <summary>Made on first use; making it reads the current activity (a failure there reaches the caller).</summary>
    public static AndroidBrigde Singleton => m_instance ??= new AndroidBrigde();

    /// <summary>Reads the engine player class's current activity into the cache; the class handle is released either way.</summary>
    public void RefreshCurrentActivity() => m_javaObject = ReadCurrentActivity();

    /// <summary>The cached activity, or a fresh read that is not stored.</summary>
    public JavaObject? GetCurrentActivity(bool fromCache) => fromCache ? m_javaObject : ReadCurrentActivity();

    public void CallStaticMethod(string method, object?[]? parameters) => Guard(() => Activity().CallStatic(method, parameters));

    public void CallMethod(string method, object?[]? parameters) => Guard(() => Activity().Call(method, parameters));

    /// <summary>The Java result as <typeparamref name="T"/>; the default after a logged failure.</summary>
    public T? CallStaticMethod<T>(string method, object?[]? parameters)
    {
        var result = default(T);
        Guard(() => result = Activity().CallStatic<T>(method, parameters));
        return result;
    }

    public T? CallMethod<T>(string method, object?[]? parameters)
    {
        var result = default(T);
        Guard(() => result = Activity().Call<T>(method, parameters));
        return result;
    }

    private static JavaObject? ReadCurrentActivity()
    {
        using var player = new JavaClass(AndroidDevice.PlayerClassName);
        return player.GetStatic<JavaObject>(AndroidDevice.CurrentActivityField);
    }

    private JavaObject Activity() => m_javaObject ?? throw new JavaCallException("There is no current Android activity.");

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
        }
    }
}
