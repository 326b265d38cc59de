namespace Client.Core;

/// <summary>
/// The process-wide instance of a service, made on first use and never destroyed. Services expose it
/// as their own <c>Singleton</c> property. Creation is guarded so a stray call from another thread
/// cannot make a second instance.
/// </summary>
public static class Singleton<T> where T : class, new()
{
    private static readonly object s_lock = new();
    private static volatile T? s_instance;

    public static T Instance
    {
        get
        {
            var instance = s_instance;
            if (instance != null)
                return instance;
            lock (s_lock)
                return s_instance ??= new T();
        }
    }
}
