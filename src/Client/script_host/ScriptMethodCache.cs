using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// One forwarded method of an adaptor object: looked up by name and parameter count on first use, the
/// result kept whether found or not, so a script without the method costs one lookup in all.
/// </summary>
internal struct ScriptMethodCache(string name, int parameterCount)
{
    private ScriptMethod? method;
    private bool lookedUp;

    /// <summary>Lookups made by every cache in the process; lets tests see that a miss is remembered.</summary>
    internal static long Lookups;

    public ScriptMethod? Find(ScriptObject instance)
    {
        if (!lookedUp)
        {
            Interlocked.Increment(ref Lookups);
            method = instance.Type.FindMethod(name, parameterCount);
            lookedUp = true;
        }

        return method;
    }
}
