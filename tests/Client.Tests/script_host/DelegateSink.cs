namespace Client.Tests.ScriptHost;

/// <summary>Native code that scripts hand delegates to: it keeps what it got, by delegate type.</summary>
public static class DelegateSink
{
    public static Dictionary<Type, Delegate> Taken { get; } = [];

    public static List<Delegate> All { get; } = [];

    public static void Take<T>(T callback)
        where T : Delegate
    {
        Taken[typeof(T)] = callback;
        All.Add(callback);
    }

    public static T Get<T>()
        where T : Delegate => (T)Taken[typeof(T)];

    public static void Clear()
    {
        Taken.Clear();
        All.Clear();
    }
}
