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
