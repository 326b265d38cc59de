namespace ScriptVM;

// A failure that escaped from script code to native code: the original exception stays as the
// inner exception, and the message adds the script's own stack (methods and IL offsets).
public sealed class ScriptException : Exception
{
    public ScriptException(Exception inner, string scriptStack)
        : base(DescribeInner(inner) + Environment.NewLine + scriptStack, inner)
    {
        ScriptStackTrace = scriptStack;
    }

    public string ScriptStackTrace { get; }

    private static string DescribeInner(Exception e) =>
        (e is IScriptInstance { Instance: { } so } ? so.Type.FullName : e.GetType().FullName) + ": " + e.Message;
}

// Script recursion ran out of interpreter stack; the process is not harmed and callers may catch it.
public sealed class ScriptStackOverflowException : Exception
{
    public ScriptStackOverflowException(string message) : base(message)
    {
    }
}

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
