namespace ScriptVM;

// Script recursion ran out of interpreter stack; the process is not harmed and callers may catch it.
public sealed class ScriptStackOverflowException : Exception
{
    public ScriptStackOverflowException(string message) : base(message)
    {
    }
}
