using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// One native virtual an adaptor object forwards: the script method found for it (or none), whether it
/// was looked up, and the re-entrancy flag that sends a nested call (a script base call) to the native
/// fallback. A parameter count below zero looks up by name alone, in the script class itself.
/// </summary>
internal struct ForwardedMethod(string name, int parameterCount)
{
    private ScriptMethod? method;
    private volatile bool lookedUp;

    /// <summary>Set while the script method runs.</summary>
    public bool Reentered;

    public readonly string Name => name;

    /// <summary>The script method, looked up on the first call; a miss is kept too.</summary>
    public ScriptMethod? Once(ScriptObject instance)
    {
        if (lookedUp) return method;
        // The send loop and the main thread may ask at once: publish the method before the flag.
        method = Lookup(instance, name, parameterCount);
        lookedUp = true;
        return method;
    }

    /// <summary>
    /// The script method a native call should run, or null to send it to the native fallback: no script
    /// object, a script base call under way, or a call nested in this one.
    /// </summary>
    public ScriptMethod? Target(ScriptObject? instance, bool inBaseCall = false) =>
        instance == null || inBaseCall || Reentered ? null : Once(instance);

    /// <summary>The script method, looked up again on this call and kept nowhere.</summary>
    public readonly ScriptMethod? EveryCall(ScriptObject instance) => Lookup(instance, name, parameterCount);

    private static ScriptMethod? Lookup(ScriptObject instance, string name, int parameterCount) =>
        parameterCount < 0 ? instance.Type.FindMethod(name) : instance.Type.FindMethod(name, parameterCount);
}
