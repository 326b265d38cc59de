namespace ScriptVM;

// A script uses something the interpreter does not run; names the method (or type) and the feature.
public sealed class ScriptUnsupportedException : Exception
{
    public ScriptUnsupportedException(string member, string feature)
        : base($"{member}: {feature} is not supported by the script interpreter")
    {
        Member = member;
        Feature = feature;
    }

    public string Member { get; }
    public string Feature { get; }
}
